/*
 * Checks how weapons fire, aim, reload and show their shots, first on a bare weapon in an arena,
 * then on the weapons that units carry in a match. The arena tests build a gun with the Weapon
 * helper, subscribe to its events and only then call Initialize, so the first volley is recorded.
 * Time moves only when a test runs the host's frames; handlers collect projectiles, flashes and
 * event names, and the assertions read those lists between runs.
 */
using System.Numerics;
using Engine.Core;
using Game.Looks;
using Zyq.Plimwork;

namespace Gameplay.Tests;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, which matters
/// here because the tests go through static access points such as Runtime.Current and
/// VfxManager.Instance.
/// </summary>
[Collection("Engine")]
public sealed class WeaponScenarioTests
{
    /// <summary>
    /// The magazine goes 5, 2, −1: with two bullets left, all three barrels still fire, and the
    /// reload starts only after that volley. Reloading sets the count back to the full 5, so the
    /// missing bullet is not carried over.
    /// </summary>
    [Fact]
    public void Volley_PastAnEmptyMagazine_FiresFromEveryBarrelThenReloads()
    {
        using var arena = new ArenaFixture();
        var weapon = Weapon(arena, barrels: 3, magazine: 5, reload: 0.5f);
        var created = new List<ProjectileController>();
        var events = new List<string>();
        weapon.OnProjectileCreated += created.Add;
        weapon.OnAttack += () => events.Add("attack");
        weapon.OnStartReload += () => events.Add("start-reload");
        weapon.OnReloaded += () => events.Add("reloaded");
        var attack = new FixedAttack { AttackPower = 6f };
        weapon.Initialize(new WeaponInfo(weapon.Transform, arena.Blue, attack, new FixedSpeed { AttackSpeedMultiplier = 2f }, ForcedTarget: null));

        // One volley per 1 / (fireRate 1 × multiplier 2) = 0.5 s.
        arena.Host.RunUntil(() => events.Count == 1, 60);
        Assert.Equal(3, created.Count);
        Assert.Equal(2, weapon.CurrentBulletCount);
        Assert.All(created, p => Assert.Equal(6f, p.AttackPower));
        Assert.Equal(weapon.directions.Select(d => d.Position), created.Select(p => p.Origin));

        // Three events are the first attack, the second attack and the start of the reload. The
        // result of RunUntil is not checked, but a timeout would show in the counts below.
        arena.Host.RunUntil(() => events.Count == 3, 60);
        Assert.Equal(6, created.Count);
        Assert.Equal(-1, weapon.CurrentBulletCount);
        Assert.Equal(["attack", "attack", "start-reload"], events);
        Assert.Equal(0.5f, weapon.CurrentReloadTime, 3);

        arena.Host.RunUntil(() => events.Count == 4, 60);
        Assert.Equal("reloaded", events[3]);
        Assert.Equal(5, weapon.CurrentBulletCount);
        Assert.Equal(6, created.Count);
    }

    [Fact]
    public void Weapon_ForcedTarget_AimsEveryBarrelAtIt()
    {
        using var arena = new ArenaFixture();
        var weapon = Weapon(arena, barrels: 2, magazine: 10, reload: 1f);
        var created = new List<ProjectileController>();
        weapon.OnProjectileCreated += created.Add;
        var target = arena.Marker(new Vector3(6f, 0.8f, 8f));
        weapon.Initialize(new WeaponInfo(weapon.Transform, arena.Blue, new FixedAttack(), new FixedSpeed { AttackSpeedMultiplier = 1f }, target));

        arena.Host.RunUntil(() => created.Count == 2, 120);

        foreach (var projectile in created)
        {
            // The wanted direction is taken from each projectile's own origin, because the barrels
            // sit 0.4 apart and parallel shots would not all meet the target. A dot product above
            // 0.999 allows about 2.5 degrees of error.
            var wanted = Vector3.Normalize(target.Position - projectile.Origin);
            Assert.True(Vector3.Dot(wanted, Vector3.Normalize(projectile.Velocity)) > 0.999f);
        }
    }

    [Fact]
    public void Weapon_WithoutBarrels_IsRejectedWhenCreated()
    {
        using var arena = new ArenaFixture();
        using var log = new LogCapture();

        // The check runs on instantiation, before any Initialize, and reports through the log
        // instead of throwing. The message carries the scene object's name, not the template's.
        new Template<WeaponController>("Bare Weapon", () => new SceneObject("Bare Gun").AddComponent<WeaponController>()).Instantiate();

        Assert.Equal(1, log.Count(LogLevel.Error, "Weapon 'Bare Gun': a direction (barrel) is missing for it."));
    }

    [Fact]
    public void WeaponView_OnEachVolley_FlashesAtTheMuzzleAndPunchesTheScaleBackToRest()
    {
        using var arena = new ArenaFixture();
        Runtime.Current.Render = static () => { };
        var weapon = Weapon(arena, barrels: 1, magazine: 10, reload: 1f);
        var view = weapon.SceneObject.AddComponent<WeaponViewController>();
        var flashes = new List<Vector3>();
        view.shootVfx = new RecordingVfx(flashes);
        view.muzzleFlashRoot = weapon.directions[0];
        view.shakeScaleTarget = weapon.SceneObject;
        var attacks = 0;
        var muzzle = Vector3.Zero;
        // The muzzle position is read at the moment of the shot, so the flash is compared with
        // where the barrel was then.
        weapon.OnAttack += () =>
        {
            attacks++;
            muzzle = weapon.directions[0].Position;
        };
        weapon.Initialize(new WeaponInfo(weapon.Transform, arena.Blue, new FixedAttack(), new FixedSpeed { AttackSpeedMultiplier = 1f }, ForcedTarget: null));

        Assert.True(arena.Host.RunUntil(() => attacks == 1, 120));
        Assert.Equal([muzzle], flashes);
        // Three frames after the shot the punch must still show; twelve more and the scale must
        // equal one exactly, so the animation has to end on the rest value and leave no remainder
        // to build up over volleys.
        arena.Host.RunFrames(3);
        Assert.NotEqual(Vector3.One, weapon.Transform.LocalScale);
        arena.Host.RunFrames(12);
        Assert.Equal(Vector3.One, weapon.Transform.LocalScale);

        Assert.True(arena.Host.RunUntil(() => attacks == 2, 120));
        Assert.Equal(2, flashes.Count);
    }

    /// <summary>
    /// Builds a gun with its barrels in a row, 0.4 apart: three sit at −0.4, 0 and 0.4, a single
    /// one at −0.4. The barrels are added inside the factory because a weapon created without any
    /// logs an error. The projectile manager is set on the instance, before the caller runs
    /// Initialize.
    /// </summary>
    private static WeaponController Weapon(ArenaFixture arena, int barrels, int magazine, float reload)
    {
        var arrow = Resources.Load<ProjectileController>(UnitTemplates.ProjectilePrefix + "Arrow")!;
        var template = new Template<WeaponController>("Test Weapon", () =>
        {
            var gun = new SceneObject("Gun");
            gun.Transform.Position = new Vector3(0f, 1f, -6f);
            var weapon = gun.AddComponent<WeaponController>();
            for (var i = 0; i < barrels; i++)
            {
                var barrel = new SceneObject("Barrel " + i);
                barrel.Transform.SetParent(gun.Transform, worldPositionStays: false);
                barrel.Transform.LocalPosition = new Vector3((i - 1) * 0.4f, 0f, 0.5f);
                weapon.directions.Add(barrel.Transform);
            }

            weapon.projectile = arrow;
            weapon.fireRate = 1f;
            weapon.MagazineSize = magazine;
            weapon.ReloadTime = reload;
            return weapon;
        });
        var instance = template.Instantiate();
        instance.ProjectileManager = arena.Arena.ProjectileManager;
        return instance;
    }

    private sealed class FixedAttack : IUnitAttack
    {
        public bool CanAttack { get; set; } = true;

        public float AttackPower { get; init; } = 1f;

        public CollisionMode CollisionMode => CollisionMode.Enter;

        public void NotifyOpponentHit(Transform unit)
        {
        }
    }

    private sealed class RecordingVfx(List<Vector3> plays) : IVfxPlayer
    {
        public void Play(Vector3 position) => plays.Add(position);
    }

    private sealed class FixedSpeed : IUnitAttackSpeed
    {
        /// <summary>
        /// Left unset this is 0, and the time between volleys divides by it, so the tests give it a
        /// value.
        /// </summary>
        public float AttackSpeedMultiplier { get; init; }
    }
}

/// <summary>The weapons units carry, in a real match: a shooter's shot leaves through its weapon and shows there.</summary>
[Collection("Engine")]
public sealed class UnitWeaponScenarioTests
{
    [Theory]
    [InlineData("archer", "Bow flash")]
    [InlineData("mortar", "Muzzle smoke")]
    public void Shooter_FiresInAMatch_FlashesAtItsMuzzleAndPunchesItsWeapon(string shooterId, string flashName)
    {
        using var match = MatchHarness.WithoutAi();
        match.RunUntilRoundStarts();
        Runtime.Current.Render = static () => { };
        var shooter = match.Place(match.PlayerTeam, shooterId);
        Enemy(match, "brute", offsetX: 4f);
        var weapon = shooter.GetComponent<WeaponController>()!;
        var mesh = shooter.Transform.Find("Model/Body/Weapon/Mesh")!;
        var shots = new List<ProjectileController>();
        var flashes = new List<(Vector3 Muzzle, Vector3 Flash)>();
        weapon.OnProjectileCreated += shots.Add;
        // The name and the frame number together pick out the flash of this very shot, not one
        // still active from earlier. Exactly one must already be playing when the handler runs,
        // and both positions are copied at once, before the unit or the effect can move.
        weapon.OnAttack += () =>
        {
            var played = VfxManager.Instance.ActiveVfx.Where(v => v.SceneObject.Name == flashName && v.PlayedFrame == Time.FrameCount).ToList();
            Assert.Single(played);
            flashes.Add((weapon.directions[0].Position, played[0].Transform.Position));
        };

        Assert.True(match.Host.RunUntil(() => flashes.Count == 1, 600), "the " + shooterId + " never shot");
        Assert.Single(shots);
        // The projectile belongs to the unit, not to the weapon it left through.
        Assert.Same(shooter.Transform, shots[0].Owner);
        Assert.Equal(flashes[0].Muzzle, flashes[0].Flash);
        Assert.Equal(flashes[0].Muzzle, shots[0].Origin);

        match.Host.RunFrames(3);
        Assert.NotEqual(Vector3.One, mesh.LocalScale);
        match.Host.RunFrames(12);
        Assert.Equal(Vector3.One, mesh.LocalScale);

        // The next shot flashes again: the weapon's own magazine never stops a shooter.
        Assert.True(match.Host.RunUntil(() => flashes.Count == 2, 600), "the " + shooterId + " shot only once");
        Assert.Equal(2, shots.Count);
    }

    [Fact]
    public void MeleeUnit_InAMatch_CarriesNoWeapon()
    {
        using var match = MatchHarness.WithoutAi();
        match.RunUntilRoundStarts();
        foreach (var id in new[] { "warrior", "brute" })
        {
            var unit = match.Place(match.PlayerTeam, id);
            Assert.Null(unit.GetComponent<WeaponController>());
            Assert.Null(unit.GetComponent<WeaponViewController>());
        }
    }

    /// <summary>An enemy unit put down beside the player's landing point.</summary>
    private static UnitController Enemy(MatchHarness match, string uid, float offsetX)
    {
        UnitController? made = null;
        // The new unit is obtained through OnUnitAdded, which therefore has to be raised before
        // Create returns; otherwise the method would hand back null. A named function lets the
        // same handler be removed afterwards, so units added later do not reach it.
        void Catch(UnitController unit) => made = unit;
        match.Units.OnUnitAdded += Catch;
        var destination = match.Teams.GetSpawner(match.PlayerTeam).SpawnDestination;
        match.Units.Create(new UnitCreateInfo
        {
            UnitData = match.Unit(uid),
            TeamData = match.EnemyTeams[0],
            Origin = destination.Position + new Vector3(offsetX, 0f, 0f),
            Destination = destination,
            AttackPowerMultiplier = 1f,
        });
        match.Units.OnUnitAdded -= Catch;
        return made!;
    }
}
