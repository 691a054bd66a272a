using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Zyq.Toolbox;

namespace Zyq.UI;

/// <summary>Places values of one kind on the screen for the doober panel; the panel asks higher priorities first.</summary>
public interface IDooberPositionProvider
{
    int DooberProviderPriority { get; }

    /// <summary>The screen position of <paramref name="forVal"/>, or null when this provider cannot place it.</summary>
    Vector2? GetScreenPosition(object forVal, Camera? cam);
}

/// <summary>A provider for values of type <typeparamref name="T"/>.</summary>
public interface IDooberPositionProvider<in T> : IDooberPositionProvider
{
    Vector2? GetScreenPosition(T forVal, Camera? cam);
}

/// <summary>The usual base of a provider: priority 0, and the untyped form passing values of <typeparamref name="T"/> on.</summary>
public abstract class DooberPositionProvider<T> : IDooberPositionProvider<T>
{
    public virtual int DooberProviderPriority => 0;

    public abstract Vector2? GetScreenPosition(T forVal, Camera? cam);

    /// <summary>A value of another type is one this provider cannot place.</summary>
    public Vector2? GetScreenPosition(object forVal, Camera? cam) => forVal is T value ? GetScreenPosition(value, cam) : null;
}

/// <summary>A UI rectangle's screen position (projected with the camera, or its canvas's, when it is under none).</summary>
public sealed class RectTransformProvider : DooberPositionProvider<RectTransform>
{
    public override Vector2? GetScreenPosition(RectTransform forVal, Camera? cam) =>
        forVal.IsAlive ? forVal.GetScreenPosition(cam) : null;
}

/// <summary>A 2D vector already is a screen position.</summary>
public sealed class Vector2Provider : DooberPositionProvider<Vector2>
{
    public override Vector2? GetScreenPosition(Vector2 forVal, Camera? cam) => forVal;
}

/// <summary>A world point projected to the screen by the camera; none without a camera.</summary>
public sealed class Vector3Provider : DooberPositionProvider<Vector3>
{
    public override Vector2? GetScreenPosition(Vector3 forVal, Camera? cam)
    {
        if (cam == null || !cam.IsAlive)
        {
            return null;
        }

        var screen = cam.WorldToScreenPoint(forVal);
        return new Vector2(screen.X, screen.Y);
    }
}
