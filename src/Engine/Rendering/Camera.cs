using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera. The transform gives its position and orientation (it looks along +Z of its
/// transform). The main camera is the first enabled one.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>Whether the camera also renders a depth texture (for effects that read depth).</summary>
    public bool DepthTextureMode { get; set; }

    public static Camera? Main
    {
        get
        {
            var cameras = Runtime.Current.Service<RenderLists>().Cameras;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    protected internal override void OnEnabled() => Runtime.Current.Service<RenderLists>().Cameras.Add(this);

    protected internal override void OnDisabled() => Runtime.Current.Service<RenderLists>().Cameras.Remove(this);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);
}
