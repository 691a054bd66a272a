using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Zyq.Plimwork;

namespace Game.Looks;

/// <summary>
/// The game's look: a bright palette, flat-shaded low-poly meshes for units, towers (camps) and
/// launchers (spawners), the arena floor with lane markings, and the stock effects. Meshes are shared by
/// every builder (they are immutable); materials are made per look, so a scene can recolour its own.
/// </summary>
public sealed class ArenaLook
{
    public static readonly Color Sky = Color.FromHex("#9ED8F5");
    public static readonly Color Sea = Color.FromHex("#4FA8D8");
    public static readonly Color GrassLight = Color.FromHex("#7ED957");
    public static readonly Color GrassDark = Color.FromHex("#69C94A");
    public static readonly Color Lane = Color.FromHex("#9BE37A");
    public static readonly Color Marking = Color.FromHex("#F4FFF0");
    public static readonly Color Stone = Color.FromHex("#E9E2D0");
    public static readonly Color StoneDark = Color.FromHex("#B9AE97");
    public static readonly Color Skin = Color.FromHex("#FFD9B3");
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Steel = Color.FromHex("#DDE6EE");
    public static readonly Color Wood = Color.FromHex("#9A6334");
    public static readonly Color BlueTeam = Color.FromHex("#2F7BFF");
    public static readonly Color RedTeam = Color.FromHex("#FF4A4A");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color Smoke = Color.FromHex("#4A4858");

    public static readonly int SpeedHash = Animator.StringToHash("Speed");

    // The meshes and clips below are built once per process and never changed, so every runtime shares them.
    // A unit is two draws: the body (team-tinted, with a fixed-colour face and visor: vertex alpha 0
    // keeps a part's own colour) and the sword, which swings on its own.
    private static readonly Lazy<Mesh> Body = new(() =>
    {
        var body = BuildBody("Unit body", 6, 4, 6);
        // A few pixels tall, the same figure with about half the triangles.
        body.Distant = BuildBody("Unit body (distant)", 4, 3, 4);
        return body;
    });

    private static Mesh BuildBody(string name, int bodySlices, int headRings, int headSlices) => new MeshBuilder()
        .Append(Primitives.Capsule(0.5f, 2f, 1, bodySlices), Vector3.Zero, new Vector3(0.66f, 0.32f, 0.54f), Quaternion.Identity, Color.White)
        .Append(HelmetedHead(headRings, headSlices), new Vector3(0, 0.48f, 0), new Vector3(0.44f), Quaternion.Identity, Color.White)
        .Append(Primitives.Get(PrimitiveShape.Plane), new Vector3(0, 0.47f, 0.226f), new Vector3(0.3f, 1f, 0.08f), MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)), Ink.WithAlpha(0f))
        .Build(name);

    /// <summary>A low-poly head whose upper half is a helmet in the team colour (tinted) over a skin face (fixed).</summary>
    private static Mesh HelmetedHead(int rings, int slices)
    {
        var head = Primitives.Sphere(0.5f, rings, slices);
        for (var i = 0; i < head.Vertices.Length; i++)
        {
            head.Colors[i] = head.Vertices[i].Y > 0.05f ? Color.White : Skin.WithAlpha(0f);
        }

        return head;
    }

    /// <summary>A blade: one box whose bottom corners are wood-coloured, so the grip shades into the steel.</summary>
    private static readonly Lazy<Mesh> Sword = new(() =>
    {
        var blade = new MeshBuilder().Append(Primitives.CornerBox(Vector3.One), new Vector3(0, 0.3f, 0), new Vector3(0.06f, 0.6f, 0.12f), Quaternion.Identity, Steel).Build("Sword");
        for (var i = 0; i < blade.Vertices.Length; i++)
        {
            if (blade.Vertices[i].Y < 0.1f)
            {
                blade.Colors[i] = Wood;
            }
        }

        return blade;
    });

    private static readonly Lazy<Mesh> TowerBase = new(() => new MeshBuilder()
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0, 0.2f, 0), new Vector3(3.4f, 0.4f, 3.4f), Quaternion.Identity, Color.White)
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0, 1.5f, 0), new Vector3(2.3f, 2.4f, 2.3f), Quaternion.Identity, Color.White)
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0, 2.85f, 0), new Vector3(2.8f, 0.35f, 2.8f), Quaternion.Identity, Color.White)
        .Build("Tower stone"));

    private static readonly Lazy<Mesh> TowerRoof = new(() => new MeshBuilder()
        .Append(Primitives.Cone(0.5f, 1f, 8), new Vector3(0, 3.85f, 0), new Vector3(3.1f, 1.7f, 3.1f), Quaternion.Identity, Color.White)
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0, 1.2f, 0), new Vector3(2.36f, 0.3f, 2.36f), Quaternion.Identity, Color.White)
        .Append(Primitives.Box(Vector3.One), new Vector3(0.45f, 5.3f, 0), new Vector3(0.8f, 0.5f, 0.06f), Quaternion.Identity, Color.White)
        .Build("Tower roof"));

    private static readonly Lazy<Mesh> TowerTrim = new(() => new MeshBuilder()
        .Append(Primitives.Box(Vector3.One), new Vector3(0, 1.7f, -1.16f), new Vector3(0.5f, 0.8f, 0.06f), Quaternion.Identity, Ink)
        .Append(Primitives.Cylinder(0.5f, 1f, 6), new Vector3(0, 5f, 0), new Vector3(0.07f, 1.3f, 0.07f), Quaternion.Identity, Wood)
        .Build("Tower trim"));

    private static readonly Lazy<Mesh> LauncherBase = new(() => new MeshBuilder()
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0, 0.12f, 0), new Vector3(2.2f, 0.24f, 2.2f), Quaternion.Identity, StoneDark)
        .Append(Primitives.Box(Vector3.One), new Vector3(-0.7f, 0.45f, 0), new Vector3(0.18f, 0.5f, 0.5f), Quaternion.Identity, Wood)
        .Append(Primitives.Box(Vector3.One), new Vector3(0.7f, 0.45f, 0), new Vector3(0.18f, 0.5f, 0.5f), Quaternion.Identity, Wood)
        .Build("Launcher base"));

    private static readonly Lazy<Mesh> LauncherBarrel = new(() => new MeshBuilder()
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0, 0.45f, 0), new Vector3(0.75f, 1.5f, 0.75f), Quaternion.Identity, Color.White)
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0, 1.15f, 0), new Vector3(0.92f, 0.18f, 0.92f), Quaternion.Identity, Color.White)
        .Append(Primitives.Sphere(0.5f, 4, 8), Vector3.Zero, new Vector3(0.9f), Quaternion.Identity, Color.White)
        .Build("Launcher barrel"));

    private static readonly Lazy<Mesh> Ball = new(() => Primitives.Sphere(0.5f, 5, 8));

    public ArenaLook()
    {
        Floor = new Material("Floor", GrassLight);
        FloorDark = new Material("Floor dark", GrassDark);
        LaneMaterial = new Material("Lane", Lane);
        MarkingMaterial = new Material("Marking", Marking, Shading.Unlit);
        SeaMaterial = new Material("Sea", Sea);
        StoneMaterial = new Material("Stone", Stone);
        StoneDarkMaterial = new Material("Stone dark", StoneDark);
        SkinMaterial = new Material("Skin", Skin);
        PlainMaterial = new Material("Plain", Color.White);
    }

    public Material Floor { get; }

    public Material FloorDark { get; }

    public Material LaneMaterial { get; }

    public Material MarkingMaterial { get; }

    public Material SeaMaterial { get; }

    public Material StoneMaterial { get; }

    public Material StoneDarkMaterial { get; }

    public Material SkinMaterial { get; }

    public Material PlainMaterial { get; }

    /// <summary>
    /// The glow a hit adds to something painted in <paramref name="team"/>: the team colour lifted towards white
    /// and dimmed, so that added to the team colour it brightens it and added to stone it tints it lightly,
    /// without turning either to another hue.
    /// </summary>
    public static Color HitFlash(Color team) => (Color.Lerp(team, Color.White, 0.2f) * 0.45f).WithAlpha(1f);

    /// <summary>The material of a team colour (one shared material per colour and look).</summary>
    public Material Team(Color color)
    {
        if (!_teams.TryGetValue(color, out var material))
        {
            material = new Material("Team " + color.ToHex(), color);
            _teams[color] = material;
        }

        return material;
    }

    private readonly Dictionary<Color, Material> _teams = [];

    /// <summary>A renderer of <paramref name="mesh"/> on a new object under <paramref name="parent"/>.</summary>
    public static MeshRenderer Part(string name, Transform? parent, Mesh mesh, Material material, Vector3 localPosition, Vector3? scale = null)
    {
        var obj = new SceneObject(name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// The playing field: a tiled grass floor of <paramref name="width"/> x <paramref name="length"/> on a
    /// stone rim over the sea, with lighter lanes, a centre line, and dashed lane edges.
    /// </summary>
    public void BuildFloor(float width, float length, int lanes, Transform? parent = null)
    {
        var box = Primitives.Get(PrimitiveShape.Box);
        var plane = Primitives.Get(PrimitiveShape.Plane);
        Part("Rim", parent, box, StoneDarkMaterial, new Vector3(0, -0.6f, 0), new Vector3(width + 1.2f, 0.9f, length + 1.2f));
        Part("Rim top", parent, box, StoneMaterial, new Vector3(0, -0.17f, 0), new Vector3(width + 0.8f, 0.3f, length + 0.8f));
        const int bands = 12;
        var bandLength = length / bands;
        for (var i = 0; i < bands; i++)
        {
            var z = (-length / 2f) + ((i + 0.5f) * bandLength);
            Part("Floor band", parent, box, i % 2 == 0 ? Floor : FloorDark, new Vector3(0, -0.1f, z), new Vector3(width, 0.2f, bandLength));
        }

        var laneWidth = width / lanes;
        for (var l = 0; l < lanes; l++)
        {
            var x = (-width / 2f) + ((l + 0.5f) * laneWidth);
            Part("Lane", parent, plane, LaneMaterial, new Vector3(x, 0.02f, 0), new Vector3(laneWidth * 0.55f, 1f, length - 1f));
        }

        Part("Centre line", parent, plane, MarkingMaterial, new Vector3(0, 0.05f, 0), new Vector3(width, 1f, 0.14f));
        for (var l = 1; l < lanes; l++)
        {
            var x = (-width / 2f) + (l * laneWidth);
            for (var d = 0; d < 10; d++)
            {
                var z = (-length / 2f) + 1.5f + (d * (length - 3f) / 9.5f);
                Part("Lane dash", parent, plane, MarkingMaterial, new Vector3(x, 0.05f, z), new Vector3(0.1f, 1f, 0.9f));
            }
        }
    }

    /// <summary>A camp: a stone tower with a roof, band and flag in the team colour, and the camp's avatar above it.</summary>
    public SceneObject BuildTower(string name, Vector3 position, Color team, Sprite? avatar)
    {
        var root = EndRoot(name, position);
        Part("Stone", root.Transform, TowerBase.Value, StoneMaterial, Vector3.Zero).ShadowRadius = 2.2f;
        Part("Roof", root.Transform, TowerRoof.Value, Team(team), Vector3.Zero);
        Part("Trim", root.Transform, TowerTrim.Value, PlainMaterial, Vector3.Zero);
        if (avatar != null)
        {
            var pin = new SceneObject("Avatar");
            pin.Transform.SetParent(root.Transform, worldPositionStays: false);
            pin.Transform.LocalPosition = new Vector3(0, 6.6f, 0);
            var sprite = pin.AddComponent<SpriteRenderer>();
            sprite.Sprite = avatar;
            sprite.Size = 1.5f;
        }

        return root;
    }

    /// <summary>A spawner: a round pad with a team-coloured launcher barrel tilted toward the field.</summary>
    public SceneObject BuildLauncher(string name, Vector3 position, Color team)
    {
        var root = EndRoot(name, position);
        Part("Pad", root.Transform, LauncherBase.Value, PlainMaterial, Vector3.Zero).ShadowRadius = 1.4f;
        var barrel = Part("Barrel", root.Transform, LauncherBarrel.Value, Team(team), new Vector3(0, 0.75f, 0));
        barrel.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(35, 0, 0));
        return root;
    }

    /// <summary>The root of a piece that stands at one end of the pitch, turned round at the far end (positive z) to face the field.</summary>
    private static SceneObject EndRoot(string name, Vector3 position)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        if (position.Z > 0)
        {
            root.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));
        }

        return root;
    }

    /// <summary>
    /// A unit: body in the team colour with a helmeted head and a visor, and a sword on a pivot, with an
    /// animator whose states are "Idle", "Run" (scaled by "Speed") and "Attack".
    /// </summary>
    public Animator BuildUnit(string name, Transform? parent, Color team)
    {
        var root = new SceneObject(name);
        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        var body = Part("Body", root.Transform, Body.Value, Team(team), new Vector3(0, 0.42f, 0));
        body.ShadowRadius = 0.42f;
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(body.Transform, worldPositionStays: false);
        hand.Transform.LocalPosition = new Vector3(0.34f, 0.02f, 0.05f);
        Part("Sword", hand.Transform, Sword.Value, PlainMaterial, Vector3.Zero).Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(20, 0, 0));

        var animator = root.AddComponent<Animator>();
        animator.Rig.Bind(PartRoles.Body, body.Transform);
        animator.Rig.Bind(PartRoles.Weapon, hand.Transform);
        animator.AddState("Idle", Clips.Idle);
        animator.AddState("Run", Clips.Run).SpeedParameterHash = SpeedHash;
        animator.AddState("Attack", Clips.Attack).NextStateHash = Animator.StringToHash("Idle");
        return animator;
    }

    /// <summary>A cannon ball with a fading trail.</summary>
    public TrailRenderer BuildBall(string name, Color team)
    {
        var ball = Part(name, null, Ball.Value, Team(team), Vector3.Zero, new Vector3(0.45f));
        ball.ShadowRadius = 0.35f;
        var trail = ball.SceneObject.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.StartWidth = 0.35f;
        trail.StartColor = Color.Lerp(team, Color.White, 0.5f).WithAlpha(0.8f);
        trail.EndColor = team.WithAlpha(0f);
        return trail;
    }

    /// <summary>A round avatar picture: a face on a team-coloured ring.</summary>
    public static Sprite Avatar(string name, Color team) => Sprite.Generate(name, 96, 96, (x, y) =>
    {
        var p = (new Vector2(x + 0.5f, y + 0.5f) / 48f) - Vector2.One;
        var d = p.Length();
        if (d > 1f)
        {
            return Color.Clear;
        }

        if (d > 0.8f)
        {
            return team;
        }

        var eye = MathF.Min(Vector2.Distance(p, new Vector2(-0.28f, -0.12f)), Vector2.Distance(p, new Vector2(0.28f, -0.12f)));
        if (eye < 0.1f)
        {
            return Ink;
        }

        var mouth = MathF.Abs(Vector2.Distance(p, new Vector2(0, 0.05f)) - 0.38f);
        if (mouth < 0.05f && p.Y > 0.25f)
        {
            return Ink;
        }

        return Skin;
    });

    private static class Clips
    {
        public static readonly AnimationClip Idle = new("Idle", 1.6f, true, Motions.IdleBob());
        public static readonly AnimationClip Run = new("Run", 0.7f, true, Motions.RunCycle());
        public static readonly AnimationClip Attack = new("Attack", 0.45f, false, Motions.AttackSwing());
    }
}

/// <summary>The stock effect templates of the look.</summary>
public static class ArenaEffects
{
    public static Template<VfxController> HitSparks { get; } = new("Hit sparks", () => Effect("Hit sparks", static root =>
    {
        var sparks = System(root, "Sparks", ParticleBlend.Alpha, Color.FromHex("#FFC21A"));
        sparks.EndColor = Color.FromHex("#FF6A0000");
        sparks.Main.StartLifetime = new FloatRange(0.15f, 0.35f);
        sparks.Main.StartSpeed = new FloatRange(3f, 6f);
        sparks.Main.StartSize = new FloatRange(0.22f, 0.4f);
        sparks.Main.GravityModifier = 0.6f;
        sparks.Emission.AddBurst(0f, 16);
        sparks.ShapeModule.Shape = ParticleShape.Hemisphere;
        var flash = System(root, "Flash", ParticleBlend.Additive, Color.FromHex("#FFF6D8"));
        flash.Main.StartLifetime = 0.12f;
        flash.Main.StartSpeed = 0f;
        flash.Main.StartSize = 1.6f;
        flash.SizeOverLifetime = new FloatRange(0.4f, 1.2f);
        flash.Emission.AddBurst(0f, 1);
        return [sparks, flash];
    }));

    public static Template<VfxController> DustPuff { get; } = new("Dust puff", () => Effect("Dust puff", static root =>
    {
        var dust = System(root, "Dust", ParticleBlend.Alpha, Color.FromHex("#F3E7CF").WithAlpha(0.85f));
        dust.Main.StartLifetime = new FloatRange(0.4f, 0.7f);
        dust.Main.StartSpeed = new FloatRange(0.8f, 1.8f);
        dust.Main.StartSize = new FloatRange(0.35f, 0.6f);
        dust.Main.Drag = 2f;
        dust.SizeOverLifetime = new FloatRange(0.6f, 1.6f);
        dust.ShapeModule.Shape = ParticleShape.Hemisphere;
        dust.ShapeModule.Radius = 0.3f;
        dust.Emission.AddBurst(0f, 10);
        return [dust];
    }));

    public static Template<VfxController> Explosion { get; } = new("Explosion", () => Effect("Explosion", static root =>
    {
        var fire = System(root, "Fire", ParticleBlend.Alpha, Color.FromHex("#FFB020"));
        fire.Main.StartLifetime = new FloatRange(0.25f, 0.5f);
        fire.Main.StartSpeed = new FloatRange(2f, 5f);
        fire.Main.StartSize = new FloatRange(0.8f, 1.4f);
        fire.Main.Drag = 3f;
        fire.EndColor = Color.FromHex("#E8361840");
        fire.Emission.AddBurst(0f, 30);
        fire.ShapeModule.Shape = ParticleShape.Hemisphere;
        var smoke = System(root, "Smoke", ParticleBlend.Alpha, ArenaLook.Smoke.WithAlpha(0.75f));
        smoke.Main.StartLifetime = new FloatRange(0.7f, 1.1f);
        smoke.Main.StartSpeed = new FloatRange(0.6f, 1.6f);
        smoke.Main.StartSize = new FloatRange(0.6f, 1f);
        smoke.Main.GravityModifier = -0.1f;
        smoke.SizeOverLifetime = new FloatRange(0.8f, 2f);
        smoke.Emission.AddBurst(0.05f, 10);
        smoke.ShapeModule.Shape = ParticleShape.Hemisphere;
        return [fire, smoke];
    }));

    /// <summary>Team-coloured confetti thrown up in a cone (a unit landing, a level-up).</summary>
    public static Template<VfxController> Confetti { get; } = new("Confetti", () => Effect("Confetti", static root =>
    {
        var bits = System(root, "Bits", ParticleBlend.Alpha, Color.White);
        bits.Main.StartLifetime = new FloatRange(0.6f, 1f);
        bits.Main.StartSpeed = new FloatRange(3f, 5f);
        bits.Main.StartSize = new FloatRange(0.12f, 0.2f);
        bits.Main.GravityModifier = 0.8f;
        bits.EndColor = Color.White.WithAlpha(0.2f);
        bits.ShapeModule.Shape = ParticleShape.Cone;
        bits.ShapeModule.Angle = 30f;
        bits.Emission.AddBurst(0f, 16);
        return [bits];
    }));

    /// <summary>An effect template's root: a <see cref="VfxController"/> over the systems <paramref name="build"/> makes under it.</summary>
    internal static VfxController Effect(string name, Func<Transform, ParticleSystem[]> build)
    {
        var root = new SceneObject(name);
        var vfx = root.AddComponent<VfxController>();
        vfx.SetParticles(build(root.Transform));
        return vfx;
    }

    /// <summary>One short burst system of an effect, under <paramref name="parent"/>.</summary>
    internal static ParticleSystem System(Transform parent, string name, ParticleBlend blend, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Blend = blend;
        ps.Main.StartColor = color;
        ps.Main.Duration = 0.2f;
        ps.Main.MaxParticles = 64;
        return ps;
    }
}
