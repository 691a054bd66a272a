/*
 * Stages small fights in an arena without spawned units and checks the timing, damage, targeting,
 * projectiles and deaths that follow. Each test places its units through the fixture, attaches
 * handlers to unit or manager events, then steps the host until something happens and compares the
 * record with the unit data. Handlers are attached before the action they observe, because events
 * are not replayed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Samples;

namespace Gameplay.Tests;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because the arena
/// settings, loaded content and clock are static.
/// </summary>
[Collection("Engine")]
public sealed class CombatScenarioTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Brute_Attacking_WindsUpHalfASecondSlamsAndWindsUpAgainASecondLater()
    {
        using var arena = new ArenaFixture();
        var brute = arena.Land("Brute", arena.Blue, new Vector3(0f, 0f, -1.2f));
        var anticipations = new List<float>();
        var attacks = new List<float>();
        // Attached before the warrior is placed, so the brute's very first wind-up is recorded
        // too.
        brute.OnAnticipate += () => anticipations.Add(Time.GameTime);
        brute.OnAttack += () => attacks.Add(Time.GameTime);
        var warrior = arena.Land("Warrior", arena.Red, new Vector3(0f, 0f, 1.2f));
        var hits = new List<(float Time, float Hp)>();
        warrior.OnDamaged += () => hits.Add((Time.GameTime, warrior.Hp));
        var removed = new List<UnitController>();
        arena.Units.OnUnitRemoved += removed.Add;

        Assert.True(arena.Host.RunUntil(() => removed.Count > 0, 60 * 10));

        var bruteKind = ArenaFixture.Kind("Brute");
        var warriorKind = ArenaFixture.Kind("Warrior");
        // Rounded up because a partly used slam still counts: 50 hit points against 30 power would
        // take two slams.
        var slams = (int)MathF.Ceiling(warriorKind.Hp / bruteKind.AttackPower);
        Assert.Equal([warrior], removed);
        Assert.True(slams >= 2, "the scenario needs a warrior that survives the first slam");
        // The brute may already be winding up again when the warrior is removed, so there can be
        // more wind-ups than slams.
        Assert.True(anticipations.Count >= slams);
        Assert.Equal(slams, attacks.Count);
        for (var i = 0; i < attacks.Count; i++)
        {
            Assert.Equal(anticipations[i] + bruteKind.Attack.Delay, attacks[i], 2 * Frame);
        }

        for (var i = 1; i < slams; i++)
        {
            Assert.Equal(anticipations[i - 1] + 1f, anticipations[i], 2 * Frame);
        }

        // One hit per slam until the warrior falls (the last one may overshoot below zero); the warrior's own cooldown never drops a slam.
        Assert.Equal(slams, hits.Count);
        for (var i = 0; i < slams; i++)
        {
            Assert.Equal(warriorKind.Hp - (bruteKind.AttackPower * (i + 1)), hits[i].Hp, 3);
        }

        // OnDamaged sees the value before it is limited to zero: with 50 hit points and 30 power
        // the second hit would record -10, yet the unit ends at 0.
        Assert.Equal(0f, warrior.Hp);
        Assert.InRange(hits[0].Time - attacks[0], 0f, 2 * Frame);
        Assert.False(warrior.SceneObject.ActiveSelf);
        // Amounts to checking that the brute's maximum equals the hit points in its data.
        Assert.Equal(bruteKind.Hp - (brute.MaxHp - brute.Hp), brute.Hp);
        // The brute lost whole warrior hits only; having lost none passes as well.
        Assert.Equal(0, (brute.MaxHp - brute.Hp) % warriorKind.AttackPower);
    }

    [Fact]
    public void Warriors_FacingEachOther_HitDirectlyOncePerAttackIntervalUntilOneDies()
    {
        using var arena = new ArenaFixture();
        var blue = arena.Land("Warrior", arena.Blue, new Vector3(0f, 0f, -1.5f));
        var red = arena.Land("Warrior", arena.Red, new Vector3(0f, 0f, 1.5f));
        var redHits = new List<float>();
        red.OnDamaged += () => redHits.Add(Time.GameTime);
        var removed = new List<UnitController>();
        arena.Units.OnUnitRemoved += removed.Add;

        Assert.True(arena.Host.RunUntil(() => removed.Count > 0, 60 * 10));

        var interval = 1f / ArenaFixture.Kind("Warrior").AttackSpeed;
        for (var i = 1; i < redHits.Count; i++)
        {
            Assert.Equal(interval, redHits[i] - redHits[i - 1], 2 * Frame);
        }

        var loser = removed[0];
        Assert.Equal(0f, loser.Hp);
        // Both sides are equal, so either may win and the checks below follow whichever unit was
        // removed.
        var winner = loser == blue ? red : blue;
        Assert.True(winner.Hp > 0f);
        Assert.Equal(0f, winner.Hp % 10f);
        Assert.Equal([winner], arena.Units.GetUnitsByTeam(winner.TeamData!)!);
        Assert.Empty(arena.Units.GetUnitsByTeam(loser.TeamData!)!);
        // With no enemy left, the winner must not keep pointing at the fallen unit.
        Assert.Null(winner.Target);
    }

    [Fact]
    public void Arrow_ThreeEnemiesInLine_PiercesTwoAndStopsInTheThird()
    {
        using var arena = new ArenaFixture();
        var reds = new List<UnitController>();
        for (var i = 0; i < 4; i++)
        {
            // Four warriors land in a line at z = 1, 1.8, 2.6 and 3.4, one more than the arrow may
            // hit, so the last one shows where it stops.
            reds.Add(arena.Throw("Warrior", arena.Red, new Vector3(0f, 0f, 1f + (0.8f * i)), origin: new Vector3(0f, 2f, 8f + i)));
        }

        // The archer is thrown only once the whole line is active, so its first target is chosen
        // with all four standing.
        Assert.True(arena.Host.RunUntil(() => reds.TrueForAll(r => r.IsActive), 300));
        var archer = arena.Throw("Archer", arena.Blue, new Vector3(0f, 0f, -4f), origin: new Vector3(0f, 2f, -7f));
        var shots = 0;
        archer.OnAttack += () => shots++;
        var hit = new HashSet<UnitController>();
        foreach (var red in reds)
        {
            // Each pass of the loop has its own variable, so every handler adds its own unit.
            red.OnDamaged += () => hit.Add(red);
        }

        Assert.True(arena.Host.RunUntil(() => shots == 1, 300));
        Assert.Same(reds[0], archer.Target);
        var arrow = Assert.Single(arena.Arena.ProjectileManager.ActiveProjectiles);
        arena.Host.RunUntil(() => !arrow.IsActive, 60);
        // One more step after the arrow goes inactive, before the projectile list and the pool are
        // checked.
        arena.Host.Step();

        Assert.Equal(1, shots);
        Assert.Equal(ArenaFixture.Kind("Archer").Attack.PassThroughCount, hit.Count);
        Assert.DoesNotContain(reds[3], hit);
        foreach (var red in hit)
        {
            // One arrow's damage exactly, so passing through a unit must not hit it twice.
            Assert.Equal(red.MaxHp - ArenaFixture.Kind("Archer").AttackPower, red.Hp);
        }

        Assert.Empty(arena.Arena.ProjectileManager.ActiveProjectiles);
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.Equal(0, arena.Arena.ProjectileManager.PooledActiveCount);
    }

    [Fact]
    public void Mortar_BrutesPresentOrNot_PrefersThemElseTakesTheNearestEnemy()
    {
        using var arena = new ArenaFixture();
        var nearWarrior = arena.Land("Warrior", arena.Red, new Vector3(0f, 0f, 2f));
        // The brute is about 8.9 away from the mortar and the warrior 3, so choosing the brute
        // cannot be a matter of distance.
        var farBrute = arena.Land("Brute", arena.Red, new Vector3(4f, 0f, 7f));
        var mortar = arena.Land("Mortar", arena.Blue, new Vector3(0f, 0f, -1f));
        arena.Host.Step();
        Assert.Same(farBrute, mortar.Target);

        farBrute.Fall();
        // Falling clears the target at once, while a new one is only expected after the next step.
        Assert.Null(mortar.Target);
        arena.Host.Step();

        Assert.Same(nearWarrior, mortar.Target);
    }

    [Fact]
    public void Bomb_ThrownOverTheLine_FliesAnArcAndLandsOnItsTarget()
    {
        using var arena = new ArenaFixture();
        var brute = arena.Land("Brute", arena.Red, new Vector3(0f, 0f, 6f));
        // Keeps the brute where it is, so the arc's length does not change between shots.
        brute.speed = 0f;
        var mortar = arena.Land("Mortar", arena.Blue, new Vector3(0f, 0f, -2f));
        var shot = 0;
        mortar.OnAttack += () => shot++;
        Assert.True(arena.Host.RunUntil(() => shot == 1, 120));
        var bomb = Assert.Single(arena.Arena.ProjectileManager.ActiveProjectiles);
        var damaged = false;
        brute.OnDamaged += () => damaged = true;
        var apex = 0f;

        Assert.True(arena.Host.RunUntil(() =>
        {
            // The height is sampled every frame until the hit, which leaves the top of the arc in
            // apex.
            apex = MathF.Max(apex, bomb.Transform.Position.Y);
            return damaged;
        }, 180));

        Assert.InRange(apex, 2.5f, 4.5f);
        Assert.Equal(brute.MaxHp - ArenaFixture.Kind("Mortar").AttackPower, brute.Hp);

        // The next shot reuses the pooled bomb, which sets up a fresh arc instead of following the old one.
        damaged = false;
        apex = 0f;
        Assert.True(arena.Host.RunUntil(() => shot == 2, 240));
        Assert.Same(bomb, Assert.Single(arena.Arena.ProjectileManager.ActiveProjectiles));
        // A reused bomb must come back at full scale, whatever its last flight did to it.
        Assert.Equal(Vector3.One, bomb.Transform.LocalScale);
        Assert.True(arena.Host.RunUntil(() =>
        {
            apex = MathF.Max(apex, bomb.Transform.Position.Y);
            return damaged;
        }, 180));
        Assert.InRange(apex, 2.5f, 4.5f);
    }

    [Fact]
    public void Unit_PushedOffTheFloor_FallsAndDiesBelowMinusTen()
    {
        using var arena = new ArenaFixture();
        // Thrown rather than landed so that every handler is attached before the unit becomes
        // active; it comes down 1.5 inside the edge.
        var unit = arena.Throw("Warrior", arena.Blue, new Vector3(TestArenaScene.FloorHalfWidth - 1.5f, 0f, 0f));
        var events = new List<string>();
        unit.OnFall += () => events.Add("fall");
        unit.OnDamaged += () => events.Add("damaged");
        unit.OnHpChanged += () => events.Add("hp");
        unit.OnBeforeDead += () => events.Add("before-dead");
        unit.OnDead += () => events.Add("dead");
        arena.Units.OnUnitRemoved += u => events.Add(u == unit ? "removed" : "other");
        Assert.True(arena.Host.RunUntil(() => unit.IsActive, 120));

        unit.Body.AddForce(new Vector3(30f, 0f, 0f), ForceMode.VelocityChange);
        Assert.True(arena.Host.RunUntil(() => events.Contains("fall"), 120));
        Assert.False(unit.IsActive);
        Assert.True(unit.Body.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, unit.Body.Constraints);
        Assert.Equal(PhysicsLayers.ActiveUnit, unit.SceneObject.Layer);
        // A falling unit no longer fights but stays on its team's list until it dies.
        Assert.Equal([unit], arena.Units.GetUnitsByTeam(arena.Blue)!);

        Assert.True(arena.Host.RunUntil(() => events.Contains("removed"), 300));

        // The order is part of the check: the hit-point change comes before the death events, and
        // the manager removes the unit last.
        Assert.Equal(["fall", "damaged", "hp", "before-dead", "dead", "removed"], events);
        Assert.Equal(0f, unit.Hp);
        Assert.Empty(arena.Units.GetUnitsByTeam(arena.Blue)!);
        Assert.False(unit.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ActiveUnit_FallDisabled_NeverFalls()
    {
        using var arena = new ArenaFixture();
        var unit = arena.Land("Warrior", arena.Blue, new Vector3(TestArenaScene.FloorHalfWidth - 1.5f, 0f, 0f));
        unit.fallEnabled = false;
        var fell = false;
        unit.OnFall += () => fell = true;

        unit.Body.AddForce(new Vector3(30f, 0f, 0f), ForceMode.VelocityChange);
        arena.Host.RunFrames(90);

        Assert.False(fell);
        Assert.True(unit.IsActive);
        // Shows that the push really carried the unit past the edge, so the absence of a fall is
        // due to the flag.
        Assert.True(unit.Transform.Position.X > TestArenaScene.FloorHalfWidth);
    }

    [Fact]
    public void Explosion_AmongEnemies_BlowsThemOutOfTheFightUntilTheyDieBelowTheFloor()
    {
        using var arena = new ArenaFixture();
        var centre = new Vector3(0f, 0f, 4f);
        var reds = new List<UnitController>
        {
            arena.Land("Warrior", arena.Red, centre + new Vector3(1.5f, 0f, 0f)),
            arena.Land("Archer", arena.Red, centre + new Vector3(-1.5f, 0f, 0f)),
            arena.Land("Brute", arena.Red, centre + new Vector3(0f, 0f, 1.8f)),
        };
        var blue = arena.Land("Warrior", arena.Blue, new Vector3(0f, 0f, -8f));
        var removed = new List<UnitController>();
        arena.Units.OnUnitRemoved += removed.Add;
        var before = reds.ConvertAll(r => r.Transform.Position);

        foreach (var red in reds)
        {
            // Scaled by mass so that the heavy and the light kinds are thrown about equally hard.
            red.AddExplosionForce(25f * red.Body.Mass, centre, 6f, 1f);
        }

        // Checked before any frame runs: the blast takes units out of the fight within the call
        // itself.
        Assert.All(reds, red =>
        {
            Assert.False(red.IsActive);
            Assert.Null(red.Target);
            Assert.Equal(PhysicsLayers.BlownUnit, red.SceneObject.Layer);
        });
        arena.Host.RunFrames(15);
        for (var i = 0; i < reds.Count; i++)
        {
            // Distance moved along the line from a point at height -1 under the blast, so rising
            // counts as well. A unit at height 0 and 1.5 to the side gives a direction of about
            // (0.83, 0.55, 0).
            var away = Vector3.Dot(reds[i].Transform.Position - before[i], Vector3.Normalize(before[i] - centre with { Y = -1f }));
            Assert.True(away > 1f, reds[i].Name + " moved only " + away + " away from the blast");
            Assert.True(reds[i].Transform.Position.Y > 0.5f, reds[i].Name + " did not rise");
        }

        Assert.True(arena.Host.RunUntil(() => removed.Count == reds.Count, 600));
        Assert.Equal(reds.ToHashSet(), removed.ToHashSet());
        Assert.True(blue.IsActive);
        Assert.Equal([blue], arena.Units.GetUnitsByTeam(arena.Blue)!);
    }

    [Fact]
    public void DamageCooldown_HitsDuringIt_AreDroppedUntilItRunsOut()
    {
        using var arena = new ArenaFixture();
        var unit = arena.Land("Brute", arena.Blue, new Vector3(0f, 0f, -3f));
        var damaged = 0;
        unit.OnDamaged += () => damaged++;

        unit.ApplyDamage(new DamageInfo(null, 10f));
        // No frame passes between the two hits, so the second falls inside the cooldown and must
        // cost nothing: 110 drops to 100, not 90.
        unit.ApplyDamage(new DamageInfo(null, 10f));
        Assert.Equal(1, damaged);
        Assert.Equal(100f, unit.Hp);

        // Waits on the unit's own cooldown instead of a fixed frame count, so the test still holds
        // if its length changes.
        arena.Host.RunUntil(() => unit.DamageCooldownLeft <= 0f, 60);
        unit.ApplyDamage(new DamageInfo(null, 10f));

        Assert.Equal(2, damaged);
        Assert.Equal(90f, unit.Hp);
    }
}
