using Engine.Core;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// Drives the <see cref="Camera"/> on its object from the virtual cameras: after all updates it picks the
/// live virtual camera (highest priority, latest activation on a tie) and, when that changes, blends from
/// where the camera is to the new one (the new camera's <see cref="VirtualCamera.BlendIn"/> or
/// <see cref="DefaultBlend"/>). The first live camera is taken at once.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private CameraPose _blendFrom;
    private CameraPose _output;
    private bool _hasOutput;
    private float _blendElapsed;
    private CameraBlendDefinition _blend;

    public CameraBlendDefinition DefaultBlend { get; set; } = CameraBlendDefinition.Default;

    /// <summary>The live virtual camera (the one blended to while blending).</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>The camera being blended away from while <see cref="IsBlending"/>.</summary>
    public VirtualCamera? BlendingFrom { get; private set; }

    public bool IsBlending { get; private set; }

    /// <summary>Fraction of the running blend done (1 when not blending).</summary>
    public float BlendProgress => IsBlending ? Math.Clamp(_blendElapsed / _blend.Time, 0f, 1f) : 1f;

    /// <summary>Raised when the live camera changes: (previous or null, new).</summary>
    public event Action<VirtualCamera?, VirtualCamera>? CameraActivated;

    public bool IsLive(VirtualCamera camera) =>
        camera != null && (camera == ActiveVirtualCamera || (IsBlending && camera == BlendingFrom));

    /// <summary>The controlling camera that drives <paramref name="camera"/> (every brain drives every virtual camera; the first one is returned).</summary>
    public static CameraBrain? Driving(VirtualCamera camera)
    {
        var brains = Runtime.Current.Service<CameraRegistry>().Brains;
        return brains.Count > 0 ? brains[0] : null;
    }

    /// <summary>Chooses the live camera, advances the blend by <paramref name="deltaTime"/> and poses the camera (the engine calls it after all updates).</summary>
    public void ManualUpdate(float deltaTime)
    {
        var best = ChooseLive();
        if (best != null && best != ActiveVirtualCamera)
        {
            Activate(best);
        }
        else if (best == null && ActiveVirtualCamera != null)
        {
            // Every virtual camera is off: the camera stays where it is and nothing is live.
            ActiveVirtualCamera = null;
            BlendingFrom = null;
            IsBlending = false;
        }

        if (IsBlending)
        {
            _blendElapsed += deltaTime;
            if (_blendElapsed >= _blend.Time)
            {
                IsBlending = false;
                BlendingFrom = null;
            }
        }

        if (ActiveVirtualCamera == null)
        {
            return;
        }

        var target = ActiveVirtualCamera.Pose;
        _output = IsBlending ? CameraPose.Lerp(_blendFrom, target, _blend.Evaluate(_blendElapsed / _blend.Time)) : target;
        _hasOutput = true;
        Transform.SetPositionAndRotation(_output.Position, _output.Rotation);
        if (GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = _output.FieldOfView;
        }
    }

    protected internal override void OnEnabled() => Runtime.Current.Service<CameraRegistry>().Brains.Add(this);

    protected internal override void OnDisabled() => Runtime.Current.Service<CameraRegistry>().Brains.Remove(this);

    protected internal override void OnAfterUpdates() => ManualUpdate(Time.DeltaTime);

    private void Activate(VirtualCamera next)
    {
        var previous = ActiveVirtualCamera;
        var blend = next.BlendIn ?? DefaultBlend;
        if (previous == null || !_hasOutput || blend.IsCut)
        {
            IsBlending = false;
            BlendingFrom = null;
        }
        else
        {
            _blendFrom = _output;
            _blend = blend;
            _blendElapsed = 0f;
            BlendingFrom = previous;
            IsBlending = true;
        }

        ActiveVirtualCamera = next;
        CameraActivated?.Invoke(previous, next);
    }

    private static VirtualCamera? ChooseLive()
    {
        var cameras = Runtime.Current.Service<CameraRegistry>().Cameras;
        VirtualCamera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
            {
                best = c;
            }
        }

        return best;
    }
}
