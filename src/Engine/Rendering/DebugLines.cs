using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Lines drawn over the scene for debugging, for a time or for one frame.</summary>
public static class DebugDraw
{
    /// <summary>Draws a line; with <paramref name="duration"/> 0 it shows on the next drawn frame only.</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f) =>
        Runtime.Current.Service<RenderLists>().Lines.Add(from, to, color, duration);

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(origin, origin + direction, color, duration);
}

internal readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double Until, int Frame);

/// <summary>The live debug lines; expired ones are dropped when the list would grow and when drawn.</summary>
internal sealed class DebugLineList
{
    private DebugLine[] _lines = new DebugLine[64];

    public int Count { get; private set; }

    public DebugLine this[int index] => _lines[index];

    public void Add(Vector3 from, Vector3 to, Color color, float duration)
    {
        if (Count == _lines.Length)
        {
            Prune();
            if (Count == _lines.Length)
            {
                Array.Resize(ref _lines, Count * 2);
            }
        }

        var until = duration > 0 ? Time.GameTimeExact + duration : double.NegativeInfinity;
        _lines[Count++] = new DebugLine(from, to, color, until, Time.FrameCount);
    }

    public static bool IsExpired(in DebugLine line) =>
        double.IsNegativeInfinity(line.Until) ? Time.FrameCount > line.Frame : Time.GameTimeExact > line.Until;

    /// <summary>Drops the lines that have expired.</summary>
    public void Prune()
    {
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            if (!IsExpired(_lines[i]))
            {
                _lines[kept++] = _lines[i];
            }
        }

        Count = kept;
    }
}
