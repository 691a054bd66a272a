using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera. The transform gives its position and orientation: it looks along +Z of its
/// transform with +X to the right of the screen and +Y up (the view is mirrored from the right-handed
/// maths convention so that the transform's right is the screen's right). The main camera is the first
/// enabled one. Screen points are in pixels of the game's
/// virtual screen with the origin at the top left, y down (the same space as pointer positions); their z
/// is the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    private readonly Plane[] _planes = new Plane[6];
    private float _fieldOfView = 50f;
    private int _planesFrame;
    private bool _planesValid;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>Whether the camera also renders a depth texture (for effects that read depth).</summary>
    public bool DepthTextureMode { get; set; }

    /// <summary>Size of the screen the camera draws to: starts at the application's virtual size, which the window host keeps it at.</summary>
    public int PixelWidth { get; set; } = Application.VirtualSize.Width;

    public int PixelHeight { get; set; } = Application.VirtualSize.Height;

    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    public static Camera? Main
    {
        get
        {
            var cameras = Runtime.Current.Service<RenderLists>().Cameras;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>
    /// Whether presentation around <paramref name="centre"/> is worth evaluating: frames are drawn and the main
    /// camera (when there is one) may see the sphere of <paramref name="radius"/> there. What it gates must never be
    /// read by the simulation.
    /// </summary>
    public static bool MainMaySee(Vector3 centre, float radius)
    {
        if (!Runtime.Current.Draws)
        {
            return false;
        }

        var camera = Main;
        return camera == null || camera.MaySee(centre, radius);
    }

    protected internal override void OnEnabled() => Runtime.Current.Service<RenderLists>().Cameras.Add(this);

    protected internal override void OnDisabled() => Runtime.Current.Service<RenderLists>().Cameras.Remove(this);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateScale(-1f, 1f, 1f)
                * Matrix4x4.CreateLookAt(MirrorX(position), MirrorX(position + Transform.Forward), MirrorX(Transform.Up));
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix(Aspect);

    /// <summary>
    /// Whether a sphere may be seen by the camera: false only when it lies wholly outside one of the six planes of
    /// the view. The planes are taken from the view as it was at the first test of the frame, so a test costs six
    /// dot products.
    /// </summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        if (_planesFrame != Time.FrameCount || !_planesValid)
        {
            UpdatePlanes();
        }

        for (var i = 0; i < _planes.Length; i++)
        {
            if (Plane.DotCoordinate(_planes[i], centre) < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private void UpdatePlanes()
    {
        // Row-vector clip = v * M with depth in 0..w: each plane is the fourth column plus or minus another.
        var m = ViewProjectionMatrix;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Plane.Normalize(new Plane(c4 + c1));
        _planes[1] = Plane.Normalize(new Plane(c4 - c1));
        _planes[2] = Plane.Normalize(new Plane(c4 + c2));
        _planes[3] = Plane.Normalize(new Plane(c4 - c2));
        _planes[4] = Plane.Normalize(new Plane(c3));
        _planes[5] = Plane.Normalize(new Plane(c4 - c3));
        _planesFrame = Time.FrameCount;
        _planesValid = true;
    }

    /// <summary>Mirrors a point in X: the drawing backend hands the view to the GPU in this mirrored space.</summary>
    public static Vector3 MirrorX(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Screen pixels a world unit spans at <paramref name="distance"/> in front of the camera (a small
    /// value beyond the near plane's reach for points at or behind the camera).</summary>
    public float PixelsPerUnitAt(float distance) =>
        PixelHeight / (2f * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f) * MathF.Max(distance, NearClip));

    /// <summary>Projects a world point to the screen (x, y in pixels from the top left; z = depth in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var w = clip.W;
        if (MathF.Abs(w) < 1e-7f)
        {
            w = 1e-7f;
        }

        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, clip.W);
    }

    /// <summary>Projects a world point to viewport coordinates (0..1 from the top left; z = depth).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        return new Vector3(p.X / PixelWidth, p.Y / PixelHeight, p.Z);
    }

    /// <summary>The world point at screen position (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + (ray.Direction * (screen.Z / MathF.Max(cos, 1e-6f)));
    }

    /// <summary>The ray from the camera through a screen position.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = (screen.X / PixelWidth * 2f) - 1f;
        var ndcY = 1f - (screen.Y / PixelHeight * 2f);
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var direction = forward + (up * (ndcY * tan)) + (right * (ndcX * tan * Aspect));
        return new Ray(Transform.Position, Vector3.Normalize(direction));
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
