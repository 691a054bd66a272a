using System.Numerics;
using Engine.Core;

namespace Engine.Cameras;

/// <summary>
/// Shakes a virtual camera with smooth pseudo-random motion: <see cref="AmplitudeGain"/> scales it (0 = still),
/// <see cref="FrequencyGain"/> speeds it up.
/// </summary>
public sealed class CameraNoise : Component
{
    public float AmplitudeGain { get; set; }

    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Largest position offset at gain 1, in world units.</summary>
    public float PositionAmplitude { get; set; } = 0.12f;

    /// <summary>Largest rotation offset at gain 1, in degrees.</summary>
    public float RotationAmplitude { get; set; } = 0.8f;

    /// <summary>Base frequency in cycles per second.</summary>
    public float Frequency { get; set; } = 9f;

    /// <summary>The position offset (camera space) and rotation offset at time <paramref name="time"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(float time)
    {
        if (AmplitudeGain == 0f)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }

        var t = time * Frequency * FrequencyGain * MathF.Tau;
        var position = new Vector3(Wave(t, 0.0f), Wave(t, 1.7f), Wave(t, 3.1f) * 0.5f) * (PositionAmplitude * AmplitudeGain);
        var degrees = new Vector3(Wave(t, 4.3f), Wave(t, 5.9f), Wave(t, 2.2f) * 0.5f) * (RotationAmplitude * AmplitudeGain);
        return (position, MathUtil.FromEulerDegrees(degrees));
    }

    /// <summary>A sum of three incommensurate sines in -1..1.</summary>
    private static float Wave(float t, float seed) =>
        ((MathF.Sin(t + seed) * 0.5f) + (MathF.Sin((t * 2.31f) + (seed * 3f)) * 0.3f) + (MathF.Sin((t * 4.17f) + (seed * 7f)) * 0.2f));
}
