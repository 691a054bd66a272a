/*
 * Checks range bounds, surface distances, nearest-enemy searches and random picks on units placed
 * in a running arena. Each test builds its own ArenaFixture, puts units down through Stand, Pair
 * or Throw, then asks the units themselves or arena.Units. The crowd test has no fixed answers: it
 * holds the search to Scan, a plain loop over the enemy team, so both must agree on filter,
 * distance and tie order.
 */
using System.Numerics;
using Gameplay.Data;

namespace Gameplay.Tests;

/// <summary>Ranges, distances and target searches on landed units standing still.</summary>
[Collection("Engine")]
public sealed class UnitQueriesScenarioTests
{
    /// <summary>
    /// A gap of 2.0 gives 2.0 − 0.7 = 1.3 and a gap of 0.4 gives |0.4 − 0.7| = 0.3. Rows whose
    /// minimum or maximum equals that distance still expect true, while a minimum of 1.31 just
    /// shuts 1.3 out.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0.0f, 1.5f, 1.3f, true)]
    [InlineData(2.0f, 0.0f, 0.5f, 1.3f, false)]
    [InlineData(2.0f, 1.3f, 2.0f, 1.3f, true)]
    [InlineData(2.0f, 0.0f, 1.3f, 1.3f, true)]
    [InlineData(2.0f, 1.31f, 3.0f, 1.3f, false)]
    [InlineData(0.4f, 0.7f, 1.0f, 0.3f, false)]
    [InlineData(0.4f, 0.0f, 0.3f, 0.3f, true)]
    public void SurfaceDistance_UnitsInThePlane_IsMeasuredThereWithInclusiveRangeBounds(float gap, float min, float max, float distance, bool inRange)
    {
        using var arena = new ArenaFixture();
        var (a, b) = Pair(arena, gap);
        a.UnitData.MinRange = min;
        a.UnitData.MaxRange = max;
        try
        {
            // Two warriors of radius 0.35: |L − 0.7|, also when the capsules overlap.
            Assert.Equal(distance, a.GetUnitDistance(b), 3);
            Assert.Equal(inRange, a.IsWithinRange(b));
        }
        finally
        {
            // The ranges live in the UnitData object, not in the unit, so any other holder of that
            // object sees them; finally puts them back even when an assertion throws.
            a.UnitData.MinRange = 0f;
            a.UnitData.MaxRange = 0.3f;
        }
    }

    [Fact]
    public void ClosestTarget_IsTheNearestActiveEnemy_FirstMetOnATie()
    {
        using var arena = new ArenaFixture();
        var owner = Stand(arena, "Warrior", arena.Blue, new Vector3(0f, 0f, 0f));
        var left = Stand(arena, "Warrior", arena.Red, new Vector3(-3f, 0f, 0f));
        var right = Stand(arena, "Brute", arena.Red, new Vector3(3f, 0f, 0f));
        // This ally stands 1 away, nearer than both enemies at 3, so a search that did not skip
        // the owner's team would return it.
        Stand(arena, "Warrior", arena.Blue, new Vector3(0f, 0f, 1f));

        Assert.True(arena.Units.TryGetClosestTarget(owner, out var tie, null));
        Assert.Same(left, tie);
        Assert.True(arena.Units.TryGetClosestTarget(owner, out var brute, ArenaFixture.Kind("Brute")));
        Assert.Same(right, brute);
        Assert.False(arena.Units.TryGetClosestTarget(owner, out var none, ArenaFixture.Kind("Archer")));
        Assert.Null(none);

        left.IsActive = false;
        Assert.True(arena.Units.TryGetClosestTarget(owner, out var next, null));
        Assert.Same(right, next);
    }

    [Theory]
    [InlineData(1, 30, 4f)]
    [InlineData(2, 60, 12f)]
    // Everyone on a few spots: many equal distances, where the first met must still win.
    [InlineData(3, 40, 0f)]
    public void ClosestTarget_InACrowd_MatchesAScanOfEveryUnit(int seed, int perTeam, float spread)
    {
        using var arena = new ArenaFixture();
        var random = new Random(seed);
        var kinds = new[] { "Warrior", "Brute", "Archer" };
        var all = new List<UnitController>();
        foreach (var team in new[] { arena.Blue, arena.Red })
        {
            for (var i = 0; i < perTeam; i++)
            {
                // A spread of 0 draws from only 3 × 2 = 6 spots, which 80 units must share;
                // otherwise units scatter over a square centred on the origin, 12 giving −6 to 6
                // on both axes.
                var spot = spread == 0f
                    ? new Vector3(random.Next(3) * 2f, 0f, random.Next(2) * 2f)
                    : new Vector3((float)(random.NextDouble() - 0.5) * spread, 0f, (float)(random.NextDouble() - 0.5) * spread);
                all.Add(arena.Throw(kinds[random.Next(kinds.Length)], team, spot));
            }
        }

        Assert.True(arena.Host.RunUntil(() => all.TrueForAll(u => u.IsActive), 600), "the units never all landed");
        // Some units out of the fight, and one frame so the search sees where the crowd now stands.
        for (var i = 0; i < all.Count; i += 5)
        {
            all[i].IsActive = false;
        }

        arena.Host.Step();
        foreach (var owner in all)
        {
            foreach (var filter in new UnitData?[] { null, ArenaFixture.Kind("Archer") })
            {
                var expected = Scan(arena, owner, filter);
                arena.Units.TryGetClosestTarget(owner, out var found, filter);
                Assert.Same(expected, found);
            }
        }
    }

    /// <summary>The search by definition: every active enemy, team order then creation order, nearest first met.</summary>
    private static UnitController? Scan(ArenaFixture arena, UnitController owner, UnitData? filter)
    {
        UnitController? best = null;
        var bestDistance = float.MaxValue;
        foreach (var team in new[] { arena.Blue, arena.Red })
        {
            if (team == owner.TeamData || arena.Units.GetUnitsByTeam(team) is not { } units)
            {
                continue;
            }

            foreach (var unit in units)
            {
                var distance = Vector3.Distance(unit.Transform.Position, owner.Transform.Position);
                // The strict less-than keeps the first of several equals. The distance runs
                // between transform positions, with no radii taken off as GetUnitDistance does.
                if (unit.IsActive && (filter == null || unit.UnitData == filter) && distance < bestDistance)
                {
                    best = unit;
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    [Fact]
    public void RandomActiveUnit_ThrownAndFallenUnitsPresent_SkipsThem()
    {
        using var arena = new ArenaFixture();
        Assert.Null(arena.Units.GetRandomActiveUnit(arena.Blue));
        Assert.Equal(0, arena.Units.GetUnitCountByTeam(arena.Blue));
        Assert.Null(arena.Units.GetUnitsByTeam(arena.Blue));

        var landed = Stand(arena, "Warrior", arena.Blue, new Vector3(0f, 0f, 0f));
        var flying = arena.Throw("Archer", arena.Blue, new Vector3(0f, 0f, 5f), origin: new Vector3(0f, 3f, -18f));
        // One draw could hit the landed unit by luck; were the flying one equally eligible, twenty
        // draws would all miss it about once in a million.
        for (var i = 0; i < 20; i++)
        {
            Assert.Same(landed, arena.Units.GetRandomActiveUnit(arena.Blue));
        }

        landed.Fall();
        Assert.False(flying.IsActive);
        Assert.Null(arena.Units.GetRandomActiveUnit(arena.Blue));
        Assert.Equal(2, arena.Units.GetUnitCountByTeam(arena.Blue));
    }

    private static (UnitController A, UnitController B) Pair(ArenaFixture arena, float gap)
    {
        var a = Stand(arena, "Warrior", arena.Blue, new Vector3(0f, 0f, -5f));
        var b = Stand(arena, "Warrior", arena.Blue, new Vector3(3f, 0f, -5f));
        // The factors 0.6 and 0.8 make the horizontal offset exactly gap, since 0.36 + 0.64 = 1.
        // The 0.4 of height must not count: at a gap of 2 the full distance would be about 2.04.
        // It is set after both have landed, from where the first then stands.
        b.Transform.Position = a.Transform.Position + new Vector3(gap * 0.6f, 0.4f, gap * 0.8f);
        return (a, b);
    }

    /// <summary>
    /// Lands the unit normally, then forces it active, still and exactly on the spot, so that
    /// expected distances do not depend on where the landing left it.
    /// </summary>
    private static UnitController Stand(ArenaFixture arena, string kind, Gameplay.Data.TeamData team, Vector3 spot)
    {
        var unit = arena.Land(kind, team, spot, origin: spot + new Vector3(0f, 2f, -2f));
        unit.IsActive = true;
        unit.Body.Velocity = Vector3.Zero;
        unit.Transform.Position = spot;
        return unit;
    }
}
