using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A ribbon drawn through the positions its object passed in the last <see cref="Time"/> seconds, narrowing
/// and fading from <see cref="StartWidth"/>/<see cref="StartColor"/> at the object to the end values at
/// the oldest point.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private TrailPoint[] _points = new TrailPoint[32];
    private int _start;

    /// <summary>How long a point stays on the trail, in seconds of game time.</summary>
    public float Time { get; set; } = 0.3f;

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether the moving object adds points (existing points still age out when false).</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount { get; private set; }

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _start = 0;
        PositionCount = 0;
    }

    /// <summary>Adds a point at <paramref name="position"/> now.</summary>
    public void AddPosition(Vector3 position)
    {
        if (PositionCount == _points.Length)
        {
            var bigger = new TrailPoint[_points.Length * 2];
            for (var i = 0; i < PositionCount; i++)
            {
                bigger[i] = _points[(_start + i) % _points.Length];
            }

            _points = bigger;
            _start = 0;
        }

        _points[(_start + PositionCount) % _points.Length] = new TrailPoint(position, Engine.Core.Time.GameTimeExact);
        PositionCount++;
    }

    /// <summary>Point <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)PositionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "The trail holds " + PositionCount + " points.");
        }

        return _points[(_start + index) % _points.Length].Position;
    }

    /// <summary>Age of point <paramref name="index"/> as a fraction of <see cref="Time"/> (0 new, 1 about to go).</summary>
    internal float AgeFraction(int index)
    {
        var age = Engine.Core.Time.GameTimeExact - _points[(_start + index) % _points.Length].Born;
        return Time > 0 ? Math.Clamp((float)(age / Time), 0f, 1f) : 1f;
    }

    protected internal override void OnEnabled() => Runtime.Current.Service<RenderLists>().Trails.Add(this);

    protected internal override void OnDisabled() => Runtime.Current.Service<RenderLists>().Trails.Remove(this);

    protected internal override void OnAfterUpdates()
    {
        if (!Runtime.Current.Draws)
        {
            // Nobody sees the ribbon: keep no points (a window opened later starts it afresh).
            Clear();
            return;
        }

        var now = Engine.Core.Time.GameTimeExact;
        while (PositionCount > 0 && now - _points[_start].Born > Time)
        {
            _start = (_start + 1) % _points.Length;
            PositionCount--;
        }

        if (!Emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (PositionCount == 0 || Vector3.DistanceSquared(GetPosition(PositionCount - 1), position) >= MinVertexDistance * MinVertexDistance)
        {
            AddPosition(position);
        }
    }

    private readonly record struct TrailPoint(Vector3 Position, double Born);
}
