using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Gameplay;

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
    private static readonly Dictionary<string, Action<ProjectileController>> Looks = new(StringComparer.Ordinal)
    {
        ["Arrow"] = Arrow,
        ["Bomb"] = Bomb,
        ["Slam"] = Slam,
    };

    /// <summary>The look names, for messages about a name no look has.</summary>
    public static IEnumerable<string> Names => Looks.Keys;

    public static bool Has(string look) => Looks.ContainsKey(look);

    /// <summary>Gives <paramref name="projectile"/> the look named <paramref name="look"/>.</summary>
    public static void Apply(string look, ProjectileController projectile)
    {
        if (!Looks.TryGetValue(look, out var apply))
        {
            throw new InvalidOperationException("There is no projectile look named '" + look + "' (looks: " + string.Join(", ", Names) + ").");
        }

        apply(projectile);
    }

    private static void Arrow(ProjectileController projectile)
    {
        Model(projectile, ArrowMesh.Value);
        var trail = projectile.SceneObject.AddComponent<TrailRenderer>();
        trail.Time = 0.18f;
        trail.StartWidth = 0.08f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.7f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        projectile.trail = new TrailAdapter(trail);
        projectile.ImpactVfx = Sparks.Instance;
    }

    private static void Bomb(ProjectileController projectile)
    {
        Model(projectile, BombMesh.Value);
        projectile.ImpactVfx = Blast.Instance;
    }

    private static void Slam(ProjectileController projectile) => projectile.LaunchVfx = Dust.Instance;

    private static void Model(ProjectileController projectile, Mesh mesh)
    {
        var model = new SceneObject("Model");
        model.Transform.SetParent(projectile.Transform, worldPositionStays: false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = Neutral;
        renderer.ShadowRadius = 0.2f;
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
    private sealed class Sparks : EffectRing
    {
        public static readonly Sparks Instance = new();

        protected override void Configure(ParticleSystem system)
        {
            system.Main.StartLifetime = new FloatRange(0.15f, 0.3f);
            system.Main.StartSpeed = new FloatRange(2f, 4f);
            system.Main.StartSize = new FloatRange(0.08f, 0.14f);
            system.Main.StartColor = new Color(1f, 0.9f, 0.6f);
            system.Emission.AddBurst(0f, 6);
            system.Blend = ParticleBlend.Additive;
        }
    }

    /// <summary>An orange burst where a bomb lands.</summary>
    private sealed class Blast : EffectRing
    {
        public static readonly Blast Instance = new();

        protected override void Configure(ParticleSystem system)
        {
            system.Main.StartLifetime = new FloatRange(0.25f, 0.45f);
            system.Main.StartSpeed = new FloatRange(2.5f, 5f);
            system.Main.StartSize = new FloatRange(0.2f, 0.4f);
            system.Main.StartColor = new Color(1f, 0.6f, 0.2f);
            system.Main.GravityModifier = 0.3f;
            system.Emission.AddBurst(0f, 14);
            system.ShapeModule.Shape = ParticleShape.Hemisphere;
            system.Blend = ParticleBlend.Additive;
        }
    }

    /// <summary>A ring of dust where a heavy blow lands.</summary>
    private sealed class Dust : EffectRing
    {
        public static readonly Dust Instance = new();

        protected override void Configure(ParticleSystem system)
        {
            system.Main.StartLifetime = new FloatRange(0.3f, 0.5f);
            system.Main.StartSpeed = new FloatRange(2f, 3.5f);
            system.Main.StartSize = new FloatRange(0.25f, 0.45f);
            system.Main.StartColor = new Color(0.85f, 0.78f, 0.65f, 0.8f);
            system.Main.Drag = 3f;
            system.Emission.AddBurst(0f, 12);
            system.ShapeModule.Shape = ParticleShape.Hemisphere;
            system.Blend = ParticleBlend.Alpha;
        }
    }
}

/// <summary>
/// A small ring of reusable particle systems in the current scene: each play takes the next one, moves it and
/// restarts it. Rebuilt after a scene change destroyed them.
/// </summary>
public abstract class EffectRing : IVfxPlayer
{
    private const int Size = 24;
    private readonly ParticleSystem?[] _systems = new ParticleSystem?[Size];
    private int _next;

    public void Play(Vector3 position)
    {
        if (Application.IsHeadless)
        {
            return;
        }

        var system = _systems[_next];
        if (system == null || !((Component)system).IsAlive)
        {
            var obj = new SceneObject(GetType().Name);
            system = obj.AddComponent<ParticleSystem>();
            Configure(system);
            _systems[_next] = system;
        }

        _next = (_next + 1) % Size;
        system.Transform.Position = position;
        system.Play();
    }

    protected abstract void Configure(ParticleSystem system);
}
