/*
 * Checks who gets hit, how often and in what order when the damage collision manager compares its
 * registered bodies with what they touch. Most tests place motionless victims with Still, register
 * a sphere with Attacker and then step the host, which runs the pass. Results are read from two
 * sides: the attacker's Told list shows which contacts were reported to it, and the victim's hit
 * points show what damage landed. Victims have to be settled before an attacker is registered,
 * because Still itself runs frames and a registered attacker would already be hitting during them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Gameplay.Data;

namespace Gameplay.Tests;

/// <summary>The damage pass against real units in the arena, with attackers whose mode and power the tests choose.</summary>
[Collection("Engine")]
public sealed class DamagePassScenarioTests
{
    /// <summary>
    /// The team mate stands 1.2 from the centre, exactly as far as the third red, so only its team
    /// can keep it out of the result.
    /// </summary>
    [Fact]
    public void EnterMode_SphereOverThreeEnemiesAndATeamMate_HitsTheThreeOnce()
    {
        using var arena = new ArenaFixture();
        var reds = Still(arena, arena.Red, new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1.2f));
        var mate = Still(arena, arena.Blue, new Vector3(0f, 0f, -1.2f))[0];
        var attacker = Attacker(arena, arena.Blue, CollisionMode.Enter, new Vector3(0f, 0.5f, 0f), radius: 1.3f, power: 4f);

        arena.Host.RunFrames(10);

        Assert.Equal(reds.Select(r => r.Transform).ToHashSet(), attacker.Told.ToHashSet());
        // The set comparison above would hide a victim reported twice; the count of 3 over ten
        // frames rules that out.
        Assert.Equal(3, attacker.Told.Count);
        Assert.All(reds, r => Assert.Equal(r.MaxHp - 4f, r.Hp));
        Assert.Equal(mate.MaxHp, mate.Hp);
    }

    [Fact]
    public void EnterMode_ContactHeldOrRenewed_HitsOnceAndAgainAfterOneFrameApart()
    {
        using var arena = new ArenaFixture();
        var red = Still(arena, arena.Red, new Vector3(0f, 0f, 0f))[0];
        var attacker = Attacker(arena, arena.Blue, CollisionMode.Enter, new Vector3(0f, 0.5f, 0f), radius: 0.3f, power: 1f);

        arena.Host.RunFrames(20);
        Assert.Single(attacker.Told);

        // One step at a distance of 6 gives a pass without contact, so the return counts as a new
        // entry. The second hit comes about 21 frames after the first, past the victim's
        // twelve-frame cooldown, so both points of damage land.
        attacker.Transform.Position = new Vector3(0f, 0.5f, 6f);
        arena.Host.Step();
        attacker.Transform.Position = new Vector3(0f, 0.5f, 0f);
        arena.Host.RunFrames(5);

        Assert.Equal(2, attacker.Told.Count);
        Assert.Equal(red.MaxHp - 2f, red.Hp);
    }

    [Fact]
    public void MoveMode_ContactHeld_HitsInEveryPassAndTheVictimsCooldownDecidesTheDamage()
    {
        using var arena = new ArenaFixture();
        var red = Still(arena, arena.Red, new Vector3(0f, 0f, 0f))[0];
        var damaged = 0;
        red.OnDamaged += () => damaged++;
        var attacker = Attacker(arena, arena.Blue, CollisionMode.Move, new Vector3(0f, 0.5f, 0f), radius: 0.3f, power: 1f);

        arena.Host.RunFrames(10);

        // The attacker is told in every pass, even when the victim's cooldown swallows the damage,
        // so Told and the hit points count different things.
        Assert.Equal(10, attacker.Told.Count);

        // A 0.2 s cooldown spans twelve 1/60 s frames: one of the ten hits lands.
        Assert.Equal(1, damaged);
        Assert.Equal(red.MaxHp - 1f, red.Hp);
    }

    [Fact]
    public void TwoAttackersInOnePass_TheFirstKills_TheSecondIsDroppedAndNotTold()
    {
        using var arena = new ArenaFixture();
        var red = Still(arena, arena.Red, new Vector3(0f, 0f, 0f))[0];
        var removed = new List<UnitController>();
        arena.Units.OnUnitRemoved += removed.Add;
        // Power equal to the victim's full hit points makes either attacker's single hit deadly,
        // so whichever is examined first decides the outcome.
        var first = Attacker(arena, arena.Blue, CollisionMode.Enter, new Vector3(0f, 0.5f, 0f), radius: 0.3f, power: red.MaxHp);
        var second = Attacker(arena, arena.Blue, CollisionMode.Enter, new Vector3(0f, 0.5f, 0.1f), radius: 0.3f, power: red.MaxHp);

        arena.Host.Step();

        // The pass walks its bodies from the last registered to the first.
        Assert.Single(second.Told);
        Assert.Empty(first.Told);
        Assert.Equal([red], removed);
    }

    [Fact]
    public void DamagePass_ObjectWithoutTeamOrHitPoints_ConsumesTheHit()
    {
        using var arena = new ArenaFixture();
        // The post shares the units' layer, so the pass finds it although it has no unit component
        // to damage.
        var post = new SceneObject("Post") { Layer = PhysicsLayers.ActiveUnit };
        post.Transform.Position = new Vector3(3f, 0.5f, 3f);
        post.AddComponent<BoxCollider>().Size = Vector3.One;
        var attacker = Attacker(arena, arena.Blue, CollisionMode.Enter, new Vector3(3f, 0.5f, 3f), radius: 0.3f, power: 1f);

        arena.Host.Step();

        Assert.Equal([post.Transform], attacker.Told);
    }

    [Fact]
    public void Body_UnregisteredDuringAPass_IsNotExaminedAgainAndLeavesAtItsEnd()
    {
        using var arena = new ArenaFixture();
        Still(arena, arena.Red, new Vector3(0f, 0f, 0f));
        var attacker = Attacker(arena, arena.Blue, CollisionMode.Move, new Vector3(0f, 0.5f, 0f), radius: 0.3f, power: 1f);
        var damage = arena.Arena.DamageCollisionManager;
        arena.Host.Step();
        Assert.Single(attacker.Told);

        // The repeated call must do no harm. The collider stays listed until the next pass ends,
        // yet a Move attacker, which would otherwise be told three more times, hears nothing
        // further.
        damage.Unregister(attacker.Collider);
        damage.Unregister(attacker.Collider);
        Assert.Contains(attacker.Collider, damage.Bodies);
        arena.Host.RunFrames(3);

        Assert.Single(attacker.Told);
        Assert.DoesNotContain(attacker.Collider, damage.Bodies);
    }

    [Fact]
    public void DamagePass_BodyWithoutTeam_Fails()
    {
        using var arena = new ArenaFixture();
        var stray = new SceneObject("Stray");
        var collider = stray.AddComponent<SphereCollider>();
        var damage = arena.Arena.DamageCollisionManager;
        damage.Register(collider);

        // The pass is called directly rather than through a host step, so the exception arrives
        // here unaltered.
        var error = Assert.Throws<InvalidOperationException>(damage.RunPass);

        Assert.Contains("a unit needs to be part of a team", error.Message);
        Assert.Contains("Stray", error.Message);
        damage.Unregister(collider);
    }

    /// <summary>Lands units of <paramref name="team"/> and takes them out of the fight, so they stand still as victims.</summary>
    private static List<UnitController> Still(ArenaFixture arena, TeamData team, params Vector3[] spots)
    {
        // Each unit is thrown from 3 above and 3 behind its spot. The list keeps the order of the
        // spots, which lets callers pick a victim by index.
        var units = spots.Select(spot => arena.Throw("Brute", team, spot, origin: spot + new Vector3(0f, 3f, -3f))).ToList();
        Assert.True(arena.Host.RunUntil(() => units.TrueForAll(u => u.IsActive), 120));
        foreach (var unit in units)
        {
            unit.IsActive = false;
            unit.Body.Velocity = Vector3.Zero;
        }

        // Waits up to 60 frames for any damage cooldown to run out, as one still running would
        // swallow the first hit a test wants to measure.
        arena.Host.RunUntil(() => units.TrueForAll(u => u.DamageCooldownLeft <= 0f), 60);
        return units;
    }

    /// <summary>
    /// Registration comes last, when position, radius, team and collider are all set, so no pass
    /// can meet a half-built attacker.
    /// </summary>
    private static TestAttacker Attacker(ArenaFixture arena, TeamData team, CollisionMode mode, Vector3 position, float radius, float power)
    {
        var obj = new SceneObject("Attacker " + mode) { Layer = PhysicsLayers.Projectile };
        obj.Transform.Position = position;
        var collider = obj.AddComponent<SphereCollider>();
        collider.Radius = radius;
        collider.IsTrigger = true;
        var attacker = obj.AddComponent(new TestAttacker { TeamData = team, CollisionMode = mode, AttackPower = power });
        attacker.Collider = collider;
        arena.Arena.DamageCollisionManager.Register(collider);
        return attacker;
    }

    /// <summary>
    /// Records each notification in order and keeps duplicates, so a test can count repeated hits
    /// on the same victim.
    /// </summary>
    private sealed class TestAttacker : Behaviour, IUnitAttack, IUnitTeamController
    {
        public TeamData? TeamData { get; init; }

        public bool CanAttack { get; set; } = true;

        public float AttackPower { get; init; }

        public CollisionMode CollisionMode { get; init; }

        public Collider Collider { get; set; } = null!;

        public List<Transform> Told { get; } = [];

        public void NotifyOpponentHit(Transform unit) => Told.Add(unit);
    }
}
