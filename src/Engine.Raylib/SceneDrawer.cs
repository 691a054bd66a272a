using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the 3D scene from the main camera: opaque meshes in instanced, lit batches with contact shadows,
/// then sprites, particles, trails and debug lines. The view is handed to the GPU mirrored in X (see
/// <see cref="Engine.Rendering.Camera"/>), which turns the triangles' winding, so front faces are the
/// clockwise ones while the scene draws.
/// </summary>
internal static class SceneDrawer
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly MeshBatcher Meshes = new();
    private static readonly EffectDrawer Effects = new();
    private static bool _loaded;

    /// <summary>Figures of the last drawn frame (for the bench).</summary>
    public static (int Instances, int Batches, int Particles) LastFrame => (Meshes.LastInstanceCount, Meshes.LastBatchCount, Effects.LastParticleCount);

    /// <summary>Renderers of the last drawn frame that drew their distant mesh (for the bench).</summary>
    public static int LastDistantCount => Meshes.LastDistantCount;

    /// <summary>CPU time of the last frame's gathering of instances, in milliseconds.</summary>
    public static double LastCollectMs { get; private set; }

    public static void Draw(int width, int height)
    {
        var camera = ClearToMainCamera();
        if (camera == null)
        {
            return;
        }

        EnsureLoaded();
        camera.PixelWidth = width;
        camera.PixelHeight = height;
        var lists = Runtime.Current.Service<RenderLists>();
        var collectStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Meshes.Collect(lists, camera);
        LastCollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;

        BeginScene(camera);
        var meshStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Meshes.Draw(lists.Settings);
        var effectsStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Effects.Draw(lists, camera, Meshes.Shadows);
        EndScene();
        var end = System.Diagnostics.Stopwatch.GetTimestamp();
        LastMeshMs = System.Diagnostics.Stopwatch.GetElapsedTime(meshStart, effectsStart).TotalMilliseconds;
        LastEffectsMs = System.Diagnostics.Stopwatch.GetElapsedTime(effectsStart, end).TotalMilliseconds;
    }

    /// <summary>CPU time of the last frame's opaque batches (submitting them, and the driver's work it waits for), in milliseconds.</summary>
    public static double LastMeshMs { get; private set; }

    /// <summary>CPU time of the last frame's effects (contact shadows, sprites, particles, trails, lines), in milliseconds.</summary>
    public static double LastEffectsMs { get; private set; }

    /// <summary>Lets the window draw as fast as it goes, whatever pacing the host set (for the render bench).</summary>
    public static void Unpaced() => RL.SetTargetFPS(0);

    /// <summary>
    /// One frame of the opaque pass's floor, for the render bench: a window frame that draws only the instance
    /// batches collected by the last <see cref="Draw"/>, as they are, from the main camera: no gathering,
    /// animation, effects, shadows or interface.
    /// </summary>
    public static void DrawFloorFrame()
    {
        RL.BeginDrawing();
        DrawLastCollected();
        RL.EndDrawing();
    }

    private static void DrawLastCollected()
    {
        var camera = ClearToMainCamera();
        if (camera == null || !_loaded)
        {
            return;
        }

        BeginScene(camera);
        Meshes.Draw(Runtime.Current.Service<RenderLists>().Settings);
        EndScene();
    }

    public static void Unload()
    {
        if (!_loaded)
        {
            return;
        }

        Meshes.Unload();
        Effects.Unload();
        _loaded = false;
    }

    /// <summary>Clears the target to the main camera's background (a dark grey without one); returns that camera.</summary>
    private static Engine.Rendering.Camera? ClearToMainCamera()
    {
        var camera = Engine.Rendering.Camera.Main;
        RL.ClearBackground(MeshBatcher.ToRaylib(camera?.BackgroundColor ?? new Engine.Core.Color(0.1f, 0.1f, 0.12f)));
        return camera;
    }

    /// <summary>Starts 3D drawing from <paramref name="camera"/>: its view and GL projection, front faces culled (the view is mirrored).</summary>
    private static void BeginScene(Engine.Rendering.Camera camera)
    {
        var position = camera.Transform.Position;
        RL.BeginMode3D(new Camera3D(position, position + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlPerspective(camera)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Sends what is batched, hands it to the GPU without waiting (see <see cref="GpuFlush"/>) and leaves 3D drawing.</summary>
    private static void EndScene()
    {
        Rlgl.DrawRenderBatchActive();
        GpuFlush.Now();
        Rlgl.SetCullFace(CullBack);
        RL.EndMode3D();
    }

    /// <summary>OpenGL's perspective (depth mapped to -1..1) in System.Numerics' row-vector layout.</summary>
    private static Matrix4x4 GlPerspective(Engine.Rendering.Camera camera)
    {
        var f = 1f / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var near = camera.NearClip;
        var far = camera.FarClip;
        return new Matrix4x4(
            f / camera.Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        Meshes.Load();
        Effects.Load();
        _loaded = true;
    }
}
