using System.Numerics;
using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>Slides its object back and forth between two local positions, one full round trip per <see cref="Period"/> seconds of game time.</summary>
public sealed class PingPongMover : Behaviour
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    /// <summary>Seconds for a full back-and-forth; 0 or less keeps the object at <see cref="From"/>.</summary>
    public float Period { get; set; }

    private float _elapsed;

    protected override void OnEveryFrame()
    {
        if (Period <= 0f)
        {
            return;
        }

        _elapsed = (_elapsed + Time.DeltaTime) % Period;
        var phase = _elapsed / Period;
        // Smooth turn at both ends: 0 → 1 → 0 over the period.
        var t = 0.5f - (0.5f * MathF.Cos(phase * 2f * MathF.PI));
        Transform.LocalPosition = Vector3.Lerp(From, To, t);
    }
}
