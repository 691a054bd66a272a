using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Gameplay;
using Gameplay.Data;
using Zyq.Data;
using Zyq.Injection;

namespace Game.Looks;

/// <summary>
/// The unit and projectile templates: each unit kind's body (capsule, mass, drag, push force), attack and
/// model, registered as resources under the names the unit assets use.
/// </summary>
public static class UnitTemplates
{
    public const string Warrior = "Unit_Warrior";
    public const string Brute = "Unit_Brute";
    public const string Archer = "Unit_Archer";
    public const string Mortar = "Unit_Mortar";
    public const string Arrow = "Projectile_Arrow";
    public const string Bomb = "Projectile_Bomb";
    public const string BruteSlam = "DamageSphere_BruteSlam";

    /// <summary>Hits one arrow deals: it pierces two enemies and stops in the third.</summary>
    public const int ArrowPassThrough = 3;

    /// <summary>Wind-up of the brute's slam, seconds.</summary>
    public const float BruteAttackDelay = 0.5f;

    /// <summary>Registers every unit and projectile template. The archer and mortar read their preferred targets from <paramref name="content"/>.</summary>
    public static void Register(IContentLookup content)
    {
        var arrow = new Template<ProjectileController>(Arrow, BuildArrow);
        var bomb = new Template<ProjectileController>(Bomb, BuildBomb);
        var slam = new Template<ProjectileController>(BruteSlam, BuildSlam);
        Resources.Register(arrow);
        Resources.Register(bomb);
        Resources.Register(slam);

        content.TryGet<UnitData>("Brute", out var bruteData);
        Resources.Register(new Template<UnitController>(Warrior, () => BuildWarrior()));
        Resources.Register(new Template<UnitController>(Brute, () => BuildBrute(slam)));
        Resources.Register(new Template<UnitController>(Archer, () => BuildArcher(arrow)));
        Resources.Register(new Template<UnitController>(Mortar, () => BuildMortar(bomb, bruteData)));
    }

    private static UnitController BuildWarrior()
    {
        var unit = Body("Warrior", radius: 0.35f, height: 1.2f, mass: 1f, drag: 4f, speed: 18f);
        var melee = unit.SceneObject.AddComponent<MeleeAttackController>();
        Inject(unit, melee);
        UnitLooks.Build(UnitLooks.Kind.Warrior, unit.SceneObject);
        return unit;
    }

    private static UnitController BuildBrute(Template<ProjectileController> slam)
    {
        var unit = Body("Brute", radius: 0.55f, height: 1.7f, mass: 3f, drag: 4f, speed: 36f);
        var spot = new SceneObject("AttackSpot");
        spot.Transform.SetParent(unit.Transform, worldPositionStays: false);
        spot.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.95f);
        var melee = unit.SceneObject.AddComponent<MeleeAttackController>();
        melee.damageSphere = slam;
        melee.attackDelay = BruteAttackDelay;
        melee.attackSpot = spot.Transform;
        Inject(unit, melee);
        UnitLooks.Build(UnitLooks.Kind.Brute, unit.SceneObject).useAnticipationAttack = true;
        return unit;
    }

    private static UnitController BuildArcher(Template<ProjectileController> arrow)
    {
        var unit = Body("Archer", radius: 0.3f, height: 1.3f, mass: 0.8f, drag: 4f, speed: 13f);
        var ranged = unit.SceneObject.AddComponent<RangeAttackController>();
        ranged.origin = Muzzle(unit, new Vector3(0.25f, 0.9f, 0.35f));
        ranged.projectileController = arrow;
        ranged.attackPriorities = [null];
        ranged.passThroughCount = ArrowPassThrough;
        Inject(unit, ranged);
        UnitLooks.Build(UnitLooks.Kind.Archer, unit.SceneObject);
        return unit;
    }

    private static UnitController BuildMortar(Template<ProjectileController> bomb, UnitData? preferred)
    {
        var unit = Body("Mortar", radius: 0.4f, height: 1.0f, mass: 1.2f, drag: 4f, speed: 14f);
        var ranged = unit.SceneObject.AddComponent<RangeAttackController>();
        ranged.origin = Muzzle(unit, new Vector3(0.32f, 1.0f, 0.3f));
        ranged.projectileController = bomb;
        ranged.attackPriorities = preferred != null ? [preferred, null] : [null];
        Inject(unit, ranged);
        UnitLooks.Build(UnitLooks.Kind.Mortar, unit.SceneObject);
        return unit;
    }

    /// <summary>The root every unit shares: rigid body, capsule standing on the floor, and the unit behaviour.</summary>
    private static UnitController Body(string name, float radius, float height, float mass, float drag, float speed)
    {
        var root = new SceneObject(name) { Layer = PhysicsLayers.ThrownUnit };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = drag;
        body.AngularDrag = 1f;
        body.UseGravity = false;
        body.IsKinematic = true;
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = new Vector3(0f, height / 2f, 0f);
        var unit = root.AddComponent<UnitController>();
        unit.body = body;
        unit.bodyCollider = capsule;
        unit.speed = speed;
        unit.groundLayerMask = PhysicsLayers.Ground;
        unit.fallMass = mass;
        unit.fallDrag = 0.2f;
        unit.initializeLayer = PhysicsLayers.Mask(PhysicsLayers.ThrownUnit);
        unit.activeLayer = PhysicsLayers.Mask(PhysicsLayers.ActiveUnit);
        unit.explosionLayer = PhysicsLayers.Mask(PhysicsLayers.BlownUnit);
        unit.rotationSpeed = 8f;
        unit.fallEnabled = true;
        unit.maxRandomStartAngle = 20f;
        return unit;
    }

    private static Transform Muzzle(UnitController unit, Vector3 local)
    {
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(unit.Transform, worldPositionStays: false);
        muzzle.Transform.LocalPosition = local;
        return muzzle.Transform;
    }

    /// <summary>The attack's managers come from the injection registry when a copy is created.</summary>
    private static void Inject(UnitController unit, Behaviour attack)
    {
        var injector = unit.SceneObject.AddComponent<AutoInjector>();
        injector.injectedBehaviors.Add(attack);
    }

    private static ProjectileController BuildArrow()
    {
        var projectile = Projectile("Arrow", radius: 0.22f);
        projectile.speed = 16f;
        projectile.lifetime = 1.1f;
        projectile.isInstant = false;
        ProjectileLooks.Arrow(projectile);
        return projectile;
    }

    private static ProjectileController BuildBomb()
    {
        var projectile = Projectile("Bomb", radius: 0.35f);
        projectile.speed = 9f;
        projectile.lifetime = 3f;
        projectile.faceDirection = false;
        projectile.SceneObject.AddComponent<ProjectileParabolaMovement>().height = 3f;
        ProjectileLooks.Bomb(projectile);
        return projectile;
    }

    private static ProjectileController BuildSlam()
    {
        var projectile = Projectile("BruteSlam", radius: 0.6f);
        projectile.isInstant = true;
        projectile.faceDirection = false;
        projectile.lifetimeEnabled = false;
        ProjectileLooks.Slam(projectile);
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
