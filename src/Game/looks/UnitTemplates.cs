using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Gameplay;
using Gameplay.Data;
using Zyq.Data;
using Zyq.Injection;

namespace Game.Looks;

/// <summary>
/// Builds the unit and projectile templates from the unit kinds and projectile kinds of the content and
/// registers them as resources: one builder per attack style and one per projectile flight, over a body
/// every unit shares. A unit template is named by <see cref="UnitData.TemplateName"/>, a projectile
/// template "Projectile_" + its content id.
/// </summary>
public static class UnitTemplates
{
    public const string ProjectilePrefix = "Projectile_";

    /// <summary>
    /// Registers a template for every unit kind and projectile kind (each projectile with its content id).
    /// Run <see cref="CheckLook(UnitData, AssetValidation)"/> over the content first: a look the game does not
    /// draw fails here only when a template is first built.
    /// </summary>
    public static void Register(IReadOnlyList<UnitData> units, IReadOnlyList<(string Id, ProjectileData Data)> projectiles, TeamConfigData teams)
    {
        var templates = new Dictionary<ProjectileData, Template<ProjectileController>>(ReferenceEqualityComparer.Instance);
        foreach (var (id, data) in projectiles)
        {
            var template = new Template<ProjectileController>(ProjectilePrefix + id, () => BuildProjectile(id, data, teams));
            Resources.Register(template);
            templates.Add(data, template);
        }

        foreach (var unit in units)
        {
            var sphereOrShot = unit.Attack.Projectile == null ? null : templates[unit.Attack.Projectile];
            Resources.Register(new Template<UnitController>(unit.TemplateName, () => BuildUnit(unit, sphereOrShot, teams)));
        }
    }

    /// <summary>Checks the look names of one unit kind: the model must be one the game draws.</summary>
    public static void CheckLook(UnitData unit, AssetValidation validation) =>
        validation.Check(UnitLooks.Has(unit.Look.Model) && UnitEffects.Has(unit.Look.Model), "Look.Model",
            "names no unit model: '" + unit.Look.Model + "' (models: " + string.Join(", ", UnitLooks.Models) + ")");

    /// <summary>Checks the look name of one projectile kind.</summary>
    public static void CheckLook(ProjectileData projectile, AssetValidation validation) =>
        validation.Check(ProjectileLooks.Has(projectile.Look), nameof(ProjectileData.Look),
            "names no projectile look: '" + projectile.Look + "' (looks: " + string.Join(", ", ProjectileLooks.Names) + ")");

    private static UnitController BuildUnit(UnitData data, Template<ProjectileController>? projectile, TeamConfigData teams)
    {
        var unit = Body(data.Title, data.Body);
        var attack = data.Attack;
        Behaviour controller = attack.Style switch
        {
            AttackStyle.MeleeStrike => MeleeStrike(unit, attack),
            AttackStyle.MeleeSphere => MeleeSphere(unit, attack, projectile!),
            AttackStyle.Ranged => Ranged(unit, attack, projectile!),
            _ => throw new InvalidOperationException("UnitData '" + data.Uid + "': no template builder for the attack style " + attack.Style + "."),
        };
        var injector = unit.SceneObject.AddComponent<AutoInjector>();
        injector.injectedBehaviors.Add(controller);
        var weapon = (controller as RangeAttackController)?.weapon;
        if (weapon != null)
        {
            injector.injectedBehaviors.Add(weapon);
        }

        // A unit that winds up starts its attack motion with the wind-up, so the blow lands with the hit.
        var view = UnitLooks.Build(data.Look, unit.SceneObject);
        view.useAnticipationAttack = attack.IsMelee && attack.Delay > 0f;
        UnitEffects.Apply(unit, view, data.Look.Model, teams);
        if (weapon != null)
        {
            UnitEffects.ApplyWeapon(unit, view, weapon, attack.Projectile!.Look);
        }

        return unit;
    }

    private static MeleeAttackController MeleeStrike(UnitController unit, UnitAttackData attack)
    {
        var melee = unit.SceneObject.AddComponent<MeleeAttackController>();
        melee.attackDelay = attack.Delay;
        return melee;
    }

    private static MeleeAttackController MeleeSphere(UnitController unit, UnitAttackData attack, Template<ProjectileController> sphere)
    {
        var melee = MeleeStrike(unit, attack);
        melee.damageSphere = sphere;
        melee.attackSpot = attack.Spot.HasValue ? Point(unit, "AttackSpot", attack.Spot.Value) : null;
        return melee;
    }

    private static RangeAttackController Ranged(UnitController unit, UnitAttackData attack, Template<ProjectileController> shot)
    {
        var ranged = unit.SceneObject.AddComponent<RangeAttackController>();
        ranged.origin = Point(unit, "Muzzle", attack.Spot!.Value);
        ranged.projectileController = shot;
        ranged.attackPriorities = [.. attack.AttackPriorities];
        ranged.passThroughCount = attack.PassThroughCount;

        // A shooter carries its weapon: one barrel at the muzzle, fired only when the ranged attack shoots.
        var weapon = unit.SceneObject.AddComponent<WeaponController>();
        weapon.directions.Add(ranged.origin);
        weapon.projectile = shot;
        weapon.ShootEnabled = false;
        ranged.weapon = weapon;
        return ranged;
    }

    /// <summary>The root every unit shares: rigid body, capsule standing on the floor, and the unit behaviour.</summary>
    private static UnitController Body(string name, UnitBodyData data)
    {
        var root = new SceneObject(name) { Layer = PhysicsLayers.ThrownUnit };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = data.Mass;
        body.Drag = data.Drag;
        body.AngularDrag = 1f;
        body.UseGravity = false;
        body.IsKinematic = true;
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = data.Radius;
        capsule.Height = data.Height;
        capsule.Center = new Vector3(0f, data.Height / 2f, 0f);
        var unit = root.AddComponent<UnitController>();
        unit.body = body;
        unit.bodyCollider = capsule;
        unit.speed = data.Speed;
        unit.groundLayerMask = PhysicsLayers.Ground;
        unit.fallMass = data.FallMass ?? data.Mass;
        unit.fallDrag = data.FallDrag;
        unit.initializeLayer = PhysicsLayers.Mask(PhysicsLayers.ThrownUnit);
        unit.activeLayer = PhysicsLayers.Mask(PhysicsLayers.ActiveUnit);
        unit.explosionLayer = PhysicsLayers.Mask(PhysicsLayers.BlownUnit);
        unit.rotationSpeed = data.RotationSpeed;
        unit.fallEnabled = true;
        unit.maxRandomStartAngle = data.MaxRandomStartAngle;
        return unit;
    }

    private static Transform Point(UnitController unit, string name, Vector3 local)
    {
        var point = new SceneObject(name);
        point.Transform.SetParent(unit.Transform, worldPositionStays: false);
        point.Transform.LocalPosition = local;
        return point.Transform;
    }

    private static ProjectileController BuildProjectile(string id, ProjectileData data, TeamConfigData teams)
    {
        var projectile = data.Flight switch
        {
            ProjectileFlight.Straight => Straight(id, data),
            ProjectileFlight.Arc => Arc(id, data),
            ProjectileFlight.Instant => Instant(id, data),
            _ => throw new InvalidOperationException("ProjectileData '" + id + "': no template builder for the flight " + data.Flight + "."),
        };
        projectile.VelocityDamping = data.VelocityDamping;
        ProjectileLooks.Apply(data.Look, projectile, teams);
        return projectile;
    }

    private static ProjectileController Straight(string id, ProjectileData data)
    {
        var projectile = Projectile(id, data.Radius);
        projectile.speed = data.Speed!.Value;
        projectile.lifetime = data.Lifetime!.Value;
        return projectile;
    }

    private static ProjectileController Arc(string id, ProjectileData data)
    {
        var projectile = Straight(id, data);
        projectile.faceDirection = false;
        projectile.SceneObject.AddComponent<ProjectileParabolaMovement>().height = data.ArcHeight!.Value;
        return projectile;
    }

    private static ProjectileController Instant(string id, ProjectileData data)
    {
        var projectile = Projectile(id, data.Radius);
        projectile.isInstant = true;
        projectile.faceDirection = false;
        projectile.lifetimeEnabled = false;
        return projectile;
    }

    private static ProjectileController Projectile(string name, float radius)
    {
        var root = new SceneObject(name) { Layer = PhysicsLayers.Projectile };
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = radius;
        collider.IsTrigger = true;

        // Nothing collides with projectiles: the damage pass queries around them with this shape's size. Kept
        // out of the simulation, a launch costs no new physics shape and a flight no body updates.
        collider.Enabled = false;
        var projectile = root.AddComponent<ProjectileController>();
        projectile.collider = collider;
        return projectile;
    }
}
