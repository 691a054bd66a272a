/*
 * Checks how a Camera maps world points to pixels and back, which spheres its view may contain,
 * and which camera counts as the main one. Tests build their cameras with MakeCamera, query them
 * directly and compare the answers with hand-worked numbers or with the inverse mapping. Screen
 * points start at the top left with y growing downwards, and their Z is the depth along the view
 * axis. Only the turned-camera test steps the host between queries.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Rendering.Tests;

public sealed class CameraProjectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no camera from one case is
    /// left over in the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The portrait size gives an aspect of 0.5625 and a screen centre of (270, 480); the expected
    /// pixels in the tests rest on both.
    /// </summary>
    private static Camera MakeCamera(float fov = 90f)
    {
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.PixelWidth = 540;
        camera.PixelHeight = 960;
        return camera;
    }

    // Camera at the origin looking along +Z, 90° vertical field of view, 540x960: at depth 10 the view is
    // 20 high and 20 * 540/960 = 11.25 wide.
    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f, 10f)]
    [InlineData(0f, 10f, 10f, 270f, 0f, 10f)]
    [InlineData(0f, -10f, 10f, 270f, 960f, 10f)]
    [InlineData(5.625f, 0f, 10f, 540f, 480f, 10f)]
    [InlineData(-5.625f, 5f, 10f, 0f, 240f, 10f)]
    [InlineData(2.8125f, 0f, 5f, 540f, 480f, 5f)]
    public void WorldToScreenPoint_KnownPoints_MapsThem(float x, float y, float z, float sx, float sy, float depth)
    {
        var camera = MakeCamera();
        // For (-5.625, 5, 10) the half-width is 5.625, so x lands on 0, and y is 480 - 5/10 * 480
        // = 240.
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        Assert.Equal(depth, p.Z, 3);
    }

    // 90° vertical view, 540x960: at depth 10 the view spans x within ±5.625 and y within ±10.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]
    [InlineData(5.5f, 0f, 10f, 0.1f, true)]
    [InlineData(7f, 0f, 10f, 0.1f, false)]
    [InlineData(7f, 0f, 10f, 2f, true)]
    [InlineData(0f, 11f, 10f, 0.1f, false)]
    [InlineData(0f, -11f, 10f, 0.1f, false)]
    [InlineData(0f, 0f, -5f, 1f, false)]
    [InlineData(0f, 0f, 0.1f, 0.5f, true)]
    [InlineData(0f, 0f, 600f, 1f, false)]
    public void MaySee_SphereAgainstTheView_IsFalseOnlyWhollyOutside(float x, float y, float z, float radius, bool expected)
    {
        var camera = MakeCamera();
        // A centre at x = 7, depth 10 is 1.375 past the edge but only about 1.2 from the slanted
        // side plane, so radius 0.1 misses and radius 2 reaches in. The case at depth 600 needs
        // the far limit to be no farther than 599.
        Assert.Equal(expected, camera.MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void MaySee_CameraTurnedInALaterFrame_UsesTheNewView()
    {
        var camera = MakeCamera();
        var ahead = new Vector3(0, 0, 10);
        Assert.True(camera.MaySee(ahead, 0.1f));
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The step puts the next queries in a later frame, where a view worked out for the first
        // query must no longer be used.
        _host.Step();
        Assert.False(camera.MaySee(ahead, 0.1f));
        Assert.True(camera.MaySee(-ahead, 0.1f));
    }

    [Fact]
    public void WorldToScreenPoint_CameraMoved_FollowsTheCameraTransform()
    {
        var camera = MakeCamera(60f);
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LookAt(Vector3.Zero);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        // The origin lies on the view axis, so its depth equals its distance: the root of 10² +
        // 10², about 14.14.
        Assert.Equal(MathF.Sqrt(200f), centre.Z, 3);

        // The transform's right is the screen's right; world up is screen up (smaller y).
        Assert.True(camera.WorldToScreenPoint(camera.Transform.Right).X > 270f);
        Assert.True(camera.WorldToScreenPoint(Vector3.UnitY).Y < 480f);

        // Turning the camera 180° about Y puts the point behind it: negative depth.
        camera.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));
        // The new rotation also drops the downward tilt, so the camera looks along -Z from z = -10
        // and the origin is 10 behind it.
        Assert.True(camera.WorldToScreenPoint(Vector3.Zero).Z < 0f);
    }

    [Theory]
    [InlineData(100f, 200f, 7f)]
    [InlineData(540f, 0f, 3f)]
    [InlineData(270f, 480f, 20f)]
    public void ScreenToWorldPoint_OfAProjectedPoint_InvertsWorldToScreenPoint(float sx, float sy, float depth)
    {
        var camera = MakeCamera(50f);
        camera.Transform.Position = new Vector3(2, 14, -12);
        camera.Transform.LookAt(new Vector3(0, 0, 3));

        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, depth));
        var back = camera.WorldToScreenPoint(world);
        // Pixels are compared to one decimal and depth to two, which leaves room for float error
        // gathered over both conversions.
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
        Assert.Equal(depth, back.Z, 2);
    }

    [Fact]
    public void MainCamera_SeveralCameras_IsTheFirstEnabledOne()
    {
        // Must come before the first MakeCamera call: with no camera in the host there is no main
        // one.
        Assert.Null(Camera.Main);
        var first = MakeCamera();
        var second = MakeCamera();
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        Assert.False(second.DepthTextureMode);
        // Set through one reference and read through Camera.Main, which shows that both are the
        // same object.
        second.DepthTextureMode = true;
        Assert.True(Camera.Main!.DepthTextureMode);
    }
}
