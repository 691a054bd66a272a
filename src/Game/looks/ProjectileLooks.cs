using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Gameplay;
using Gameplay.Data;
using Zyq.Plimwork;

namespace Game.Looks;

/// <summary>How projectiles and their impacts look: arrow with a trail, bomb, and the spark bursts of hits.</summary>
public static class ProjectileLooks
{
    // The meshes and the neutral material are built once per process and never changed, so every runtime may
    // share them.
    private static readonly Lazy<Mesh> ArrowMesh = new(() => new MeshBuilder()
        .Append(Primitives.Box(new Vector3(0.04f, 0.04f, 0.7f)), Vector3.Zero, Vector3.One, Quaternion.Identity, UnitLooks.Wood)
        .Append(Primitives.Cone(0.06f, 0.16f), new Vector3(0, 0, 0.4f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), UnitLooks.Steel)
        .Append(Primitives.Box(new Vector3(0.14f, 0.02f, 0.12f)), new Vector3(0, 0, -0.3f), Vector3.One, Quaternion.Identity, Color.White)
        .Build("arrow"));

    private static readonly Lazy<Mesh> BombMesh = new(() => new MeshBuilder()
        .Append(Primitives.Sphere(0.26f), Vector3.Zero, Vector3.One, Quaternion.Identity, UnitLooks.Dark)
        .Append(Primitives.Cylinder(0.05f, 0.12f), new Vector3(0, 0.28f, 0), Vector3.One, Quaternion.Identity, UnitLooks.Brass)
        .Build("bomb"));

    private static readonly Material Neutral = TeamMaterials.Neutral;

    /// <summary>The looks a projectile kind can have, by the name its data gives.</summary>
    private static readonly Dictionary<string, Action<ProjectileController, TeamConfigData>> Looks = new(StringComparer.Ordinal)
    {
        ["Arrow"] = Arrow,
        ["Bomb"] = Bomb,
        ["Slam"] = Slam,
    };

    /// <summary>The look names, for messages about a name no look has.</summary>
    public static IEnumerable<string> Names => Looks.Keys;

    public static bool Has(string look) => Looks.ContainsKey(look);

    /// <summary>The flash at the muzzle of a weapon that shoots projectiles of the look <paramref name="look"/>; none for a look that is not shot.</summary>
    public static IVfxPlayer? MuzzleFlash(string look) => look switch
    {
        "Arrow" => BowFlashPlayer,
        "Bomb" => MuzzleSmokePlayer,
        _ => null,
    };

    /// <summary>Gives <paramref name="projectile"/> the look named <paramref name="look"/>.</summary>
    public static void Apply(string look, ProjectileController projectile, TeamConfigData teams)
    {
        if (!Looks.TryGetValue(look, out var apply))
        {
            throw new InvalidOperationException("There is no projectile look named '" + look + "' (looks: " + string.Join(", ", Names) + ").");
        }

        apply(projectile, teams);
    }

    private static void Arrow(ProjectileController projectile, TeamConfigData teams)
    {
        Model(projectile, ArrowMesh.Value, teams);
        var trail = projectile.SceneObject.AddComponent<TrailRenderer>();
        trail.Time = 0.18f;
        trail.StartWidth = 0.08f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.7f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        projectile.trail = new TrailAdapter(trail);
        projectile.ImpactVfx = SparksPlayer;
    }

    private static void Bomb(ProjectileController projectile, TeamConfigData teams)
    {
        Model(projectile, BombMesh.Value, teams);
        projectile.ImpactVfx = BlastPlayer;
    }

    private static void Slam(ProjectileController projectile, TeamConfigData teams) => projectile.LaunchVfx = DustPlayer;

    /// <summary>The projectile's mesh, coloured for its team at each launch.</summary>
    private static void Model(ProjectileController projectile, Mesh mesh, TeamConfigData teams)
    {
        var model = new SceneObject("Model");
        model.Transform.SetParent(projectile.Transform, worldPositionStays: false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = Neutral;
        renderer.ShadowRadius = 0.2f;
        var view = projectile.SceneObject.AddComponent<TeamProjectileViewController>();
        view.renderers.Add(renderer);
        view.teamConfigData = teams;
    }

    /// <summary>The engine's trail renderer behind the projectile contract.</summary>
    private sealed class TrailAdapter(TrailRenderer trail) : IProjectileTrail
    {
        public float Time
        {
            get => trail.Time;
            set => trail.Time = value;
        }

        public void Clear() => trail.Clear();

        public void AddPosition(Vector3 position) => trail.AddPosition(position);
    }

    /// <summary>Small bright sparks where an arrow hits.</summary>
    public static Template<VfxController> ArrowSparks { get; } = new("Arrow sparks", () => ArenaEffects.Effect("Arrow sparks", static root =>
    {
        var sparks = ArenaEffects.System(root, "Sparks", ParticleBlend.Additive, new Color(1f, 0.9f, 0.6f));
        sparks.Main.StartLifetime = new FloatRange(0.15f, 0.3f);
        sparks.Main.StartSpeed = new FloatRange(2f, 4f);
        sparks.Main.StartSize = new FloatRange(0.08f, 0.14f);
        sparks.Emission.AddBurst(0f, 6);
        return [sparks];
    }));

    /// <summary>An orange burst where a bomb lands.</summary>
    public static Template<VfxController> BombBlast { get; } = new("Bomb blast", () => ArenaEffects.Effect("Bomb blast", static root =>
    {
        var blast = ArenaEffects.System(root, "Blast", ParticleBlend.Additive, new Color(1f, 0.6f, 0.2f));
        blast.Main.StartLifetime = new FloatRange(0.25f, 0.45f);
        blast.Main.StartSpeed = new FloatRange(2.5f, 5f);
        blast.Main.StartSize = new FloatRange(0.2f, 0.4f);
        blast.Main.GravityModifier = 0.3f;
        blast.Emission.AddBurst(0f, 14);
        blast.ShapeModule.Shape = ParticleShape.Hemisphere;
        return [blast];
    }));

    /// <summary>A ring of dust where a heavy blow lands.</summary>
    public static Template<VfxController> SlamDust { get; } = new("Slam dust", () => ArenaEffects.Effect("Slam dust", static root =>
    {
        var dust = ArenaEffects.System(root, "Dust", ParticleBlend.Alpha, new Color(0.85f, 0.78f, 0.65f, 0.8f));
        dust.Main.StartLifetime = new FloatRange(0.3f, 0.5f);
        dust.Main.StartSpeed = new FloatRange(2f, 3.5f);
        dust.Main.StartSize = new FloatRange(0.25f, 0.45f);
        dust.Main.Drag = 3f;
        dust.Emission.AddBurst(0f, 12);
        dust.ShapeModule.Shape = ParticleShape.Hemisphere;
        return [dust];
    }));

    /// <summary>A quick pale flick where an arrow leaves the bow.</summary>
    public static Template<VfxController> BowFlash { get; } = new("Bow flash", () => ArenaEffects.Effect("Bow flash", static root =>
    {
        var flick = ArenaEffects.System(root, "Flick", ParticleBlend.Additive, new Color(1f, 1f, 0.85f, 0.8f));
        flick.Main.StartLifetime = new FloatRange(0.08f, 0.14f);
        flick.Main.StartSpeed = new FloatRange(0.5f, 1.5f);
        flick.Main.StartSize = new FloatRange(0.15f, 0.25f);
        flick.Emission.AddBurst(0f, 3);
        return [flick];
    }));

    /// <summary>A muzzle flash and a puff of grey smoke where a mortar fires.</summary>
    public static Template<VfxController> MuzzleSmoke { get; } = new("Muzzle smoke", () => ArenaEffects.Effect("Muzzle smoke", static root =>
    {
        var flash = ArenaEffects.System(root, "Flash", ParticleBlend.Additive, new Color(1f, 0.8f, 0.4f));
        flash.Main.StartLifetime = 0.1f;
        flash.Main.StartSpeed = 0f;
        flash.Main.StartSize = 0.7f;
        flash.Emission.AddBurst(0f, 1);
        var smoke = ArenaEffects.System(root, "Smoke", ParticleBlend.Alpha, new Color(0.55f, 0.55f, 0.6f, 0.75f));
        smoke.Main.StartLifetime = new FloatRange(0.35f, 0.6f);
        smoke.Main.StartSpeed = new FloatRange(0.6f, 1.4f);
        smoke.Main.StartSize = new FloatRange(0.25f, 0.4f);
        smoke.Main.Drag = 2f;
        smoke.SizeOverLifetime = new FloatRange(0.8f, 1.8f);
        smoke.Emission.AddBurst(0f, 5);
        return [flash, smoke];
    }));

    // Players hold only their template, so every runtime may share them; each play uses that runtime's pool.
    // Declared after the templates: static fields start in declaration order.
    private static readonly PooledVfx SparksPlayer = new(ArrowSparks);
    private static readonly PooledVfx BlastPlayer = new(BombBlast);
    private static readonly PooledVfx DustPlayer = new(SlamDust);
    private static readonly PooledVfx BowFlashPlayer = new(BowFlash);
    private static readonly PooledVfx MuzzleSmokePlayer = new(MuzzleSmoke);
}

/// <summary>
/// Plays an effect template through the current scene's effect pool (<see cref="VfxManager"/>): every play
/// gets a clone of its own, which goes back to the pool once its particles have died.
/// </summary>
public sealed class PooledVfx(Template<VfxController> template) : IVfxPlayer
{
    public Template<VfxController> Template { get; } = template;

    public void Play(Vector3 position) => Template.Play(position);

    public void Reserve(int count) => VfxManager.Instance.Reserve(Template, count);
}
