using System.Numerics;
using Engine.Core;

namespace Engine.Cameras;

/// <summary>
/// A camera pose the controlling camera (<see cref="CameraBrain"/>) can take: its object's transform and a
/// field of view. Among the enabled virtual cameras on active objects, the one with the highest priority
/// is live; on a tie the one activated last wins.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private int _priority = 10;

    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>The blend used when this camera becomes live (null: the brain's default).</summary>
    public CameraBlendDefinition? BlendIn { get; set; }

    /// <summary>Order of the last activation (higher = later).</summary>
    internal long ActivationStamp { get; private set; }

    /// <summary>The camera's noise component, or null when it has none.</summary>
    public CameraNoise? Noise => GetComponent<CameraNoise>();

    /// <summary>The controlling camera that drives this virtual camera, or null when the scene has none.</summary>
    public CameraBrain? Brain => CameraBrain.Driving(this);

    /// <summary>True while this camera is the live one, or the one being blended away from.</summary>
    public bool IsLive => Brain?.IsLive(this) ?? false;

    internal CameraPose Pose
    {
        get
        {
            var pose = new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);
            var noise = Noise;
            if (noise == null || noise.AmplitudeGain == 0f)
            {
                return pose;
            }

            var (offset, turn) = noise.Sample(Time.GameTime);
            return new CameraPose(pose.Position + Vector3.Transform(offset, pose.Rotation), pose.Rotation * turn, pose.FieldOfView);
        }
    }

    protected internal override void OnEnabled()
    {
        var registry = Runtime.Current.Service<CameraRegistry>();
        ActivationStamp = ++registry.Stamp;
        registry.Cameras.Add(this);
    }

    protected internal override void OnDisabled() => Runtime.Current.Service<CameraRegistry>().Cameras.Remove(this);
}

internal readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + ((b.FieldOfView - a.FieldOfView) * t));
}

/// <summary>The virtual cameras and controlling cameras of the running engine.</summary>
internal sealed class CameraRegistry
{
    public List<VirtualCamera> Cameras { get; } = [];

    public List<CameraBrain> Brains { get; } = [];

    public long Stamp;
}
