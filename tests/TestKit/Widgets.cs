using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace TestKit;

/// <summary>Drives widgets the way a player does: through the scripted pointer of the headless host.</summary>
public static class Widgets
{
    /// <summary>The centre of <paramref name="widget"/>'s rectangle in screen pixels (where a click lands on it).</summary>
    public static Vector2 Centre(Component widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.Rect().GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>The screen-pixel box of <paramref name="widget"/>'s rectangle (y grows downwards).</summary>
    public static (float Left, float Top, float Right, float Bottom) Bounds(Component widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.Rect().GetWorldCorners(corners);
        return (MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y), MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
    }

    /// <summary>Clicks the centre of <paramref name="widget"/> and runs <paramref name="framesAfter"/> frames so the click is handled.</summary>
    public static void Click(this HeadlessHost host, Component widget, int framesAfter = 3)
    {
        host.Input.Click(Centre(widget));
        host.RunFrames(framesAfter);
    }
}
