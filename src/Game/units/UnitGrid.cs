using System.Numerics;
using Gameplay.Data;

namespace Gameplay;

/// <summary>
/// The active units of one team bucketed by floor cell (x, z), rebuilt from the team's list in linear time, for
/// nearest-unit searches that look at the cells around the searcher instead of the whole list. Positions are the
/// ones at the rebuild; whether a unit is still active is read at search time. Arrays are reused between rebuilds.
/// </summary>
internal sealed class UnitGrid
{
    /// <summary>Aimed-for units per cell; the cell size follows from the area the units cover.</summary>
    private const float UnitsPerCell = 2f;
    private const float MinimumCellSize = 1f;

    private UnitController[] _units = [];
    private Vector3[] _positions = [];
    private int[] _order = [];
    private int[] _next = [];
    private int[] _cellHeads = [];
    private int _count;
    private float _minX;
    private float _minZ;
    private float _cellSize = MinimumCellSize;
    private int _columns;
    private int _rows;

    public int Count => _count;

    /// <summary>
    /// Takes the active units of <paramref name="units"/>; the i-th of the list gets the order
    /// <paramref name="firstOrder"/> + i, which breaks ties between equally distant units (lower first).
    /// </summary>
    public void Build(List<UnitController> units, int firstOrder)
    {
        EnsureUnits(units.Count);
        _count = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsActive)
            {
                continue;
            }

            var position = unit.Transform.Position;
            _units[_count] = unit;
            _positions[_count] = position;
            _order[_count] = firstOrder + i;
            _count++;
            min = Vector2.Min(min, new Vector2(position.X, position.Z));
            max = Vector2.Max(max, new Vector2(position.X, position.Z));
        }

        if (_count == 0)
        {
            _columns = 0;
            _rows = 0;
            return;
        }

        var extent = max - min;
        var area = MathF.Max(extent.X, MinimumCellSize) * MathF.Max(extent.Y, MinimumCellSize);
        var cell = MathF.Sqrt(area * UnitsPerCell / _count);
        _cellSize = float.IsFinite(cell) ? MathF.Max(cell, MinimumCellSize) : MinimumCellSize;
        _minX = min.X;
        _minZ = min.Y;
        // At most a few cells per unit, whatever the spread (a unit far away makes the cells larger, not more).
        _columns = Math.Clamp((int)(extent.X / _cellSize) + 1, 1, 4 * _count);
        _rows = Math.Clamp((int)(extent.Y / _cellSize) + 1, 1, Math.Max(1, (4 * _count) / _columns));
        _cellSize = MathF.Max(_cellSize, MathF.Max(extent.X / _columns, extent.Y / _rows) * 1.0001f);
        Array.Fill(_cellHeads, -1, 0, _columns * _rows);
        // Pushed in reverse so each cell's chain runs in list order.
        for (var i = _count - 1; i >= 0; i--)
        {
            var c = CellIndex(Column(_positions[i].X), Row(_positions[i].Z));
            _next[i] = _cellHeads[c];
            _cellHeads[c] = i;
        }
    }

    /// <summary>
    /// Improves (<paramref name="best"/>, <paramref name="bestDistance"/>, <paramref name="bestOrder"/>) with the
    /// nearest active unit (centre to centre) of kind <paramref name="filter"/> (any kind when null). A unit at the
    /// same distance wins only with a lower order.
    /// </summary>
    public void FindNearest(Vector3 origin, UnitData? filter, ref UnitController? best, ref float bestDistance, ref int bestOrder)
    {
        if (_count == 0)
        {
            return;
        }

        // The origin's cell may lie outside the grid (a unit thrown far off the arena). Moving it toward the grid,
        // to at most one grid span beyond an edge, keeps every ring bound below a true distance and the ring count
        // within the grid's size.
        var originColumn = CellOffset(origin.X - _minX, _columns);
        var originRow = CellOffset(origin.Z - _minZ, _rows);
        // Rings of cells around the origin's cell, from the first that reaches the grid until the grid is covered.
        var firstRing = Math.Max(OutsideBy(originColumn, _columns), OutsideBy(originRow, _rows));
        var maxRing = Math.Max(
            Math.Max(Math.Abs(originColumn), Math.Abs(originColumn - (_columns - 1))),
            Math.Max(Math.Abs(originRow), Math.Abs(originRow - (_rows - 1))));
        for (var ring = firstRing; ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least (ring - 1) cells away in the floor plane, and the planar distance
            // never exceeds the full one: past that, nothing nearer is left.
            if (best != null && bestDistance < (ring - 1) * _cellSize)
            {
                return;
            }

            var rowFrom = Math.Max(originRow - ring, 0);
            var rowTo = Math.Min(originRow + ring, _rows - 1);
            for (var row = rowFrom; row <= rowTo; row++)
            {
                var edgeRow = row == originRow - ring || row == originRow + ring;
                if (edgeRow)
                {
                    var columnFrom = Math.Max(originColumn - ring, 0);
                    var columnTo = Math.Min(originColumn + ring, _columns - 1);
                    for (var column = columnFrom; column <= columnTo; column++)
                    {
                        ScanCell(CellIndex(column, row), origin, filter, ref best, ref bestDistance, ref bestOrder);
                    }
                }
                else
                {
                    var left = originColumn - ring;
                    var right = originColumn + ring;
                    if (left >= 0 && left < _columns)
                    {
                        ScanCell(CellIndex(left, row), origin, filter, ref best, ref bestDistance, ref bestOrder);
                    }

                    if (ring > 0 && right >= 0 && right < _columns)
                    {
                        ScanCell(CellIndex(right, row), origin, filter, ref best, ref bestDistance, ref bestOrder);
                    }
                }
            }
        }
    }

    /// <summary>Drops the unit references (a grid kept between scenes must not hold dead objects).</summary>
    public void Clear()
    {
        Array.Clear(_units, 0, _count);
        _count = 0;
        _columns = 0;
        _rows = 0;
    }

    private void ScanCell(int cell, Vector3 origin, UnitData? filter, ref UnitController? best, ref float bestDistance, ref int bestOrder)
    {
        for (var i = _cellHeads[cell]; i >= 0; i = _next[i])
        {
            var unit = _units[i];
            if (!unit.IsActive || (filter != null && !ReferenceEquals(unit.UnitData, filter)))
            {
                continue;
            }

            var distance = Vector3.Distance(_positions[i], origin);
            if (distance < bestDistance || (distance == bestDistance && best != null && _order[i] < bestOrder))
            {
                best = unit;
                bestDistance = distance;
                bestOrder = _order[i];
            }
        }
    }

    /// <summary>The cell offset of a distance from the grid's corner, limited to one grid span beyond either edge.</summary>
    private int CellOffset(float distance, int cells)
    {
        var offset = MathF.Floor(distance / _cellSize);
        return float.IsNaN(offset) ? 0 : (int)Math.Clamp(offset, -cells, 2f * cells);
    }

    /// <summary>How many cells <paramref name="index"/> lies outside 0 .. <paramref name="cells"/> - 1.</summary>
    private static int OutsideBy(int index, int cells) => index < 0 ? -index : Math.Max(index - (cells - 1), 0);

    private int Column(float x) => Math.Clamp((int)((x - _minX) / _cellSize), 0, _columns - 1);

    private int Row(float z) => Math.Clamp((int)((z - _minZ) / _cellSize), 0, _rows - 1);

    private int CellIndex(int column, int row) => (row * _columns) + column;

    private void EnsureUnits(int count)
    {
        if (_units.Length >= count)
        {
            return;
        }

        var size = Math.Max(count, _units.Length * 2);
        _units = new UnitController[size];
        _positions = new Vector3[size];
        _order = new int[size];
        _next = new int[size];
        // Never more than four cells per unit (see Build): sized with the units, the cells never grow on their own
        // when the crowd spreads out or closes up.
        _cellHeads = new int[4 * size];
    }
}
