using System.Numerics;
using Engine.Hosting;
using Gameplay.Data;

namespace Gameplay.Tests;

/// <summary>
/// The nearest-unit grid on its own: units are plain objects placed by hand (no physics, no scene), so a searcher can
/// stand anywhere, however absurd, without a physics step in the way.
/// </summary>
[Collection("Engine")]
public sealed class UnitGridTests : IDisposable
{
    /// <summary>Far longer than any search takes; a search that is still running then never ends.</summary>
    private static readonly TimeSpan SearchLimit = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost _host = new();
    private readonly UnitData _warrior = new() { Title = "Warrior" };
    private readonly UnitData _archer = new() { Title = "Archer" };

    public void Dispose() => _host.Dispose();

    public static TheoryData<float, float, float> FarSearchers() => new()
    {
        // Thrown far along one axis, both ways, and along both.
        { 1e30f, 0f, 0f },
        { -1e30f, 0f, 0f },
        { 0f, 0f, 1e30f },
        { 0f, 0f, -1e30f },
        { 1e30f, 0f, -1e30f },
        { float.MaxValue, 0f, float.MaxValue },
        // Far enough that the cell offset no longer fits in an int, yet an ordinary float.
        { 3e10f, 0f, 0f },
        // Far, but still countable in cells: the search must still find the true nearest.
        { 5000f, 0f, -700f },
        // High above or below the crowd, over the grid.
        { 1f, 1e30f, 1f },
        { float.PositiveInfinity, 0f, 0f },
        { float.NaN, 0f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(FarSearchers))]
    public void FindNearest_SearcherFarOffTheCrowd_EndsWithTheScanResult(float x, float y, float z)
    {
        var units = Crowd();
        var grid = new UnitGrid();
        grid.Build(units, 0);
        var origin = new Vector3(x, y, z);

        foreach (var filter in new UnitData?[] { null, _warrior, _archer })
        {
            // Run on a background thread of its own, so that a search that loops for ever fails the test instead of
            // hanging the run (and does not keep the process alive afterwards).
            UnitController? best = null;
            Exception? failure = null;
            var search = new Thread(() =>
            {
                var distance = float.MaxValue;
                var order = int.MaxValue;
                try
                {
                    grid.FindNearest(origin, filter, ref best, ref distance, ref order);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            })
            { IsBackground = true };
            search.Start();
            Assert.True(search.Join(SearchLimit), $"the search from {origin} for {filter?.Title ?? "any kind"} never ended");
            Assert.True(failure == null, $"the search from {origin} for {filter?.Title ?? "any kind"} threw {failure}");
            Assert.Same(Scan(units, origin, filter), best);
        }
    }

    /// <summary>Warriors only, spread over a small field; no archer exists, so an archer search must cover the grid and give up.</summary>
    private List<UnitController> Crowd()
    {
        var units = new List<UnitController>();
        var random = new Random(5);
        for (var i = 0; i < 40; i++)
        {
            units.Add(PlainUnit.Make(_warrior, new Vector3((float)(random.NextDouble() - 0.5) * 20f, 0f, (float)(random.NextDouble() - 0.5) * 30f)));
        }

        return units;
    }

    /// <summary>Every unit in list order, nearest first met; a distance that is not a number finds nothing nearer.</summary>
    private static UnitController? Scan(List<UnitController> units, Vector3 origin, UnitData? filter)
    {
        UnitController? best = null;
        var bestDistance = float.MaxValue;
        foreach (var unit in units)
        {
            var distance = Vector3.Distance(unit.Transform.Position, origin);
            if (unit.IsActive && (filter == null || unit.UnitData == filter) && distance < bestDistance)
            {
                best = unit;
                bestDistance = distance;
            }
        }

        return best;
    }
}
