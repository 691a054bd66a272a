using System.Numerics;

namespace Engine.Core;

/// <summary>A size in whole pixels (a virtual screen, a render target).</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public float Aspect => Height > 0 ? Width / (float)Height : 1f;

    public Vector2 ToVector2() => new(Width, Height);

    public override string ToString() => Width + "x" + Height;
}
