using Engine.Cameras;

namespace Zyq.Plimwork;

/// <summary>A camera shake asset: a constant noise gain for a while.</summary>
public class CameraShakeData
{
    /// <summary>Noise amplitude gain applied to the camera while the shake lasts.</summary>
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Length of the shake in seconds of game time.</summary>
    public float Duration { get; set; } = 0.3f;

    /// <summary>Shakes <paramref name="targetCamera"/>, or the default camera when none is given.</summary>
    public void Shake(VirtualCamera? targetCamera = null) => CameraShakeManager.Instance.Shake(this, targetCamera);
}
