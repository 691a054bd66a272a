using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Gameplay;
using Gameplay.Data;
using Zyq.Toolbox;

namespace Game.Looks;

/// <summary>
/// Every unit kind's model: parts built from primitives (team-coloured body, skin, weapon, feet) under a
/// "Model" child, bound to an animator rig with idle, run and attack motions. The one place that decides
/// how units look.
/// </summary>
public static class UnitLooks
{
    public static readonly Color Skin = Color.FromHex("#F2C9A0");
    public static readonly Color Steel = Color.FromHex("#C9D1DB");
    public static readonly Color Wood = Color.FromHex("#8A5A33");
    public static readonly Color Dark = Color.FromHex("#2B2D36");
    public static readonly Color Brass = Color.FromHex("#D9A441");

    /// <summary>
    /// The child of a model's weapon joint that carries the weapon's mesh: the rig poses the joint, so a shot can
    /// punch the mesh's size without the next pose undoing it.
    /// </summary>
    public const string WeaponMesh = "Mesh";

    public const string IdleState = "Idle";
    public const string RunState = "Run";
    public const string AttackState = "Attack";

    // Built meshes are shared by every runtime of the process: pure geometry, never changed once built.
    private static readonly Dictionary<string, Mesh> Meshes = [];
    private static readonly object MeshLock = new();

    /// <summary>The models a unit kind can wear, by the name its look gives.</summary>
    private static readonly Dictionary<string, Action<UnitParts, SceneObject>> Builders = new(StringComparer.Ordinal)
    {
        ["Warrior"] = BuildWarrior,
        ["Brute"] = BuildBrute,
        ["Archer"] = BuildArcher,
        ["Mortar"] = BuildMortar,
    };

    /// <summary>The model names, for messages about a name no model has.</summary>
    public static IEnumerable<string> Models => Builders.Keys;

    public static bool Has(string model) => Builders.ContainsKey(model);

    /// <summary>
    /// Builds the model <paramref name="look"/> names under <paramref name="root"/>, with its size and motions,
    /// and the unit view that drives it: body parts take the team colour, accessories the enemy teams' colour.
    /// </summary>
    public static UnitViewController Build(UnitLookData look, SceneObject root)
    {
        var (animator, parts) = BuildModel(look, root);
        var view = root.AddComponent<UnitViewController>();
        view.animator = animator;
        foreach (var renderer in parts.Body)
        {
            view.bodyMaterialProperties.Add(ColorSetting(renderer));
        }

        foreach (var renderer in parts.Accessories)
        {
            view.accessoriesMaterialProperties.Add(ColorSetting(renderer));
        }

        return view;
    }

    /// <summary>
    /// Builds the model <paramref name="look"/> names under <paramref name="root"/> as a figure with no unit
    /// behind it (the home scene's idle units): its body parts wear <paramref name="teamMaterial"/>, and the
    /// returned animator has the look's states, starting idle.
    /// </summary>
    public static Animator BuildFigure(UnitLookData look, SceneObject root, Material teamMaterial)
    {
        var (animator, parts) = BuildModel(look, root);
        foreach (var renderer in parts.Body)
        {
            renderer.SharedMaterial = teamMaterial;
        }

        animator.Play(IdleState, 0, 0f);
        return animator;
    }

    /// <summary>The scaled "Model" child of <paramref name="root"/> with its parts and an animator holding the look's states.</summary>
    private static (Animator Animator, UnitParts Parts) BuildModel(UnitLookData look, SceneObject root)
    {
        var build = Builder(look.Model);
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        model.Transform.LocalScale = new Vector3(look.Scale);
        var animator = model.AddComponent<Animator>();
        var parts = new UnitParts();
        build(parts, model);
        AddStates(animator, look);
        return (animator, parts);
    }

    private static Action<UnitParts, SceneObject> Builder(string model) =>
        Builders.TryGetValue(model, out var build) ? build
            : throw new InvalidOperationException("There is no unit model named '" + model + "' (models: " + string.Join(", ", Models) + ").");

    /// <summary>The colour override of one tinted part: entry 0 its base colour, entry 1 its emission.</summary>
    private static MaterialPropertyBlockSetting ColorSetting(MeshRenderer renderer)
    {
        var setting = renderer.SceneObject.AddComponent<MaterialPropertyBlockSetting>();
        setting.RendererComponent = renderer;
        setting.Properties = ["_Color:Color.0", "_EmissionColor:Color.0"];
        setting.PropertyColors = [Color.White, new Color(0f, 0f, 0f, 1f)];
        return setting;
    }

    // A round fighter with a short sword and a shield.
    private static void BuildWarrior(UnitParts look, SceneObject model)
    {
        var body = Part(look, model, PartRoles.Body, new Vector3(0, 0.55f, 0), Cached("warrior.body", detail => new MeshBuilder()
            .Append(Primitives.Capsule(0.32f, 0.85f, detail.CapRings, detail.Slices), Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White)
            .Build("warrior.body")), PartKind.Body);
        Part(look, body, PartRoles.Head, new Vector3(0, 0.52f, 0), Cached("warrior.head", detail => new MeshBuilder()
            .Append(Primitives.Sphere(0.22f, detail.Rings, detail.Slices), Vector3.Zero, Vector3.One, Quaternion.Identity, Skin)
            .Append(Primitives.Cylinder(0.24f, 0.08f, detail.Slices), new Vector3(0, 0.1f, 0), Vector3.One, Quaternion.Identity, Steel)
            .Build("warrior.head")), PartKind.Plain);
        Part(look, body, PartRoles.Weapon, new Vector3(0.3f, 0.05f, 0.12f), Cached("warrior.sword", detail => new MeshBuilder()
            .Append(Primitives.Box(new Vector3(0.06f, 0.6f, 0.12f)), new Vector3(0, 0.3f, 0), Vector3.One, Quaternion.Identity, Steel)
            .Append(Primitives.Box(new Vector3(0.22f, 0.05f, 0.05f)), new Vector3(0, 0.02f, 0), Vector3.One, Quaternion.Identity, Brass)
            .Build("warrior.sword")), PartKind.Plain);
        Part(look, body, "Shield", new Vector3(-0.32f, 0.02f, 0.08f), Cached("warrior.shield", detail => new MeshBuilder()
            .Append(Primitives.Cylinder(0.22f, 0.06f, detail.Slices), Vector3.Zero, Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Wood)
            .Build("warrior.shield")), PartKind.Accessory);
        Feet(look, model, 0.14f, 0.12f);
    }

    // A wide, heavy body with horns and a two-handed hammer.
    private static void BuildBrute(UnitParts look, SceneObject model)
    {
        var body = Part(look, model, PartRoles.Body, new Vector3(0, 0.8f, 0), Cached("brute.body", detail => new MeshBuilder()
            .Append(Primitives.Box(new Vector3(1.0f, 0.95f, 0.7f)), Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White)
            .Append(Primitives.Box(new Vector3(1.15f, 0.25f, 0.8f)), new Vector3(0, 0.42f, 0), Vector3.One, Quaternion.Identity, new Color(0.8f, 0.8f, 0.8f))
            .Build("brute.body")), PartKind.Body);
        Part(look, body, PartRoles.Head, new Vector3(0, 0.72f, 0.05f), Cached("brute.head", detail => new MeshBuilder()
            .Append(Primitives.Sphere(0.24f, detail.Rings, detail.Slices), Vector3.Zero, Vector3.One, Quaternion.Identity, Skin)
            .Append(Primitives.Cone(0.07f, 0.28f, detail.Slices), new Vector3(0.2f, 0.16f, 0), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f), Color.White)
            .Append(Primitives.Cone(0.07f, 0.28f, detail.Slices), new Vector3(-0.2f, 0.16f, 0), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f), Color.White)
            .Build("brute.head")), PartKind.Plain);
        Part(look, body, PartRoles.Weapon, new Vector3(0.58f, 0.1f, 0.15f), Cached("brute.hammer", detail => new MeshBuilder()
            .Append(Primitives.Cylinder(0.05f, 1.0f, detail.Slices), new Vector3(0, 0.45f, 0), Vector3.One, Quaternion.Identity, Wood)
            .Append(Primitives.Box(new Vector3(0.45f, 0.3f, 0.3f)), new Vector3(0, 0.95f, 0), Vector3.One, Quaternion.Identity, Dark)
            .Build("brute.hammer")), PartKind.Accessory);
        Feet(look, model, 0.28f, 0.2f);
    }

    // A slim figure with a pointed hood, a bow and a quiver.
    private static void BuildArcher(UnitParts look, SceneObject model)
    {
        var body = Part(look, model, PartRoles.Body, new Vector3(0, 0.55f, 0), Cached("archer.body", detail => new MeshBuilder()
            .Append(Primitives.Cone(0.3f, 0.9f, detail.Slices), Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White)
            .Append(Primitives.Cylinder(0.08f, 0.5f, detail.Slices), new Vector3(-0.12f, 0.15f, -0.2f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f), Wood)
            .Build("archer.body")), PartKind.Body);
        Part(look, body, PartRoles.Head, new Vector3(0, 0.5f, 0), Cached("archer.head", detail => new MeshBuilder()
            .Append(Primitives.Sphere(0.18f, detail.Rings, detail.Slices), Vector3.Zero, Vector3.One, Quaternion.Identity, Skin)
            .Append(Primitives.Cone(0.21f, 0.36f, detail.Slices), new Vector3(0, 0.15f, -0.03f), Vector3.One, Quaternion.Identity, new Color(0.85f, 0.85f, 0.85f))
            .Build("archer.head")), PartKind.Accessory);
        Part(look, body, PartRoles.Weapon, new Vector3(0.25f, 0.1f, 0.2f), Cached("archer.bow", () => BowMesh()), PartKind.Plain);
        Feet(look, model, 0.12f, 0.1f);
    }

    // A squat gunner with a flat helmet and a barrel on the shoulder.
    private static void BuildMortar(UnitParts look, SceneObject model)
    {
        var body = Part(look, model, PartRoles.Body, new Vector3(0, 0.45f, 0), Cached("mortar.body", detail => new MeshBuilder()
            .Append(Primitives.Sphere(0.4f, detail.Rings, detail.Slices), Vector3.Zero, new Vector3(1f, 0.85f, 1f), Quaternion.Identity, Color.White)
            .Build("mortar.body")), PartKind.Body);
        Part(look, body, PartRoles.Head, new Vector3(0, 0.4f, 0), Cached("mortar.head", detail => new MeshBuilder()
            .Append(Primitives.Sphere(0.19f, detail.Rings, detail.Slices), Vector3.Zero, Vector3.One, Quaternion.Identity, Skin)
            .Append(Primitives.Cylinder(0.3f, 0.06f, detail.Slices), new Vector3(0, 0.1f, 0), Vector3.One, Quaternion.Identity, Dark)
            .Build("mortar.head")), PartKind.Accessory);
        Part(look, body, PartRoles.Weapon, new Vector3(0.32f, 0.12f, 0f), Cached("mortar.barrel", detail => new MeshBuilder()
            .Append(Primitives.Cylinder(0.14f, 0.7f, detail.Slices), new Vector3(0, 0.2f, 0.05f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f), Dark)
            .Append(Primitives.Cylinder(0.17f, 0.1f, detail.Slices), new Vector3(0, 0.46f, 0.27f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f), Brass)
            .Build("mortar.barrel")), PartKind.Plain);
        Feet(look, model, 0.18f, 0.14f);
    }

    private static Mesh BowMesh()
    {
        var builder = new MeshBuilder();
        const int segments = 6;
        for (var i = 0; i < segments; i++)
        {
            var a = -0.9f + (1.8f * (i + 0.5f) / segments);
            var position = new Vector3(0, MathF.Sin(a) * 0.42f, MathF.Cos(a) * 0.18f);
            builder.Append(Primitives.Box(new Vector3(0.05f, 0.16f, 0.05f)), position, Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a), Wood);
        }

        builder.Append(Primitives.Box(new Vector3(0.015f, 0.78f, 0.015f)), new Vector3(0, 0, 0.07f), Vector3.One, Quaternion.Identity, Color.White);
        return builder.Build("archer.bow");
    }

    private static void Feet(UnitParts look, SceneObject model, float spread, float size)
    {
        var mesh = Cached("foot." + size.ToString(System.Globalization.CultureInfo.InvariantCulture), detail => new MeshBuilder()
            .Append(Primitives.Box(new Vector3(size, size * 0.8f, size * 1.5f)), Vector3.Zero, Vector3.One, Quaternion.Identity, Dark)
            .Build("foot"));
        Part(look, model, PartRoles.LeftFoot, new Vector3(-spread, size * 0.4f, 0), mesh, PartKind.Plain);
        Part(look, model, PartRoles.RightFoot, new Vector3(spread, size * 0.4f, 0), mesh, PartKind.Plain);
    }

    private static SceneObject Part(UnitParts look, SceneObject parent, string role, Vector3 position, Mesh mesh, PartKind kind)
    {
        var part = new SceneObject(role);
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = position;
        var holder = part;
        if (role == PartRoles.Weapon)
        {
            holder = new SceneObject(WeaponMesh);
            holder.Transform.SetParent(part.Transform, worldPositionStays: false);
        }

        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        if (role == PartRoles.Body)
        {
            renderer.ShadowRadius = 0.5f;
        }

        look.Add(renderer, kind);
        return part;
    }

    private static void AddStates(Animator animator, UnitLookData look)
    {
        var rig = animator.Rig;
        BindIfPresent(rig, animator.Transform, PartRoles.Body);
        BindIfPresent(rig, animator.Transform, PartRoles.Body + "/" + PartRoles.Head);
        BindIfPresent(rig, animator.Transform, PartRoles.Body + "/" + PartRoles.Weapon);
        BindIfPresent(rig, animator.Transform, PartRoles.LeftFoot);
        BindIfPresent(rig, animator.Transform, PartRoles.RightFoot);

        animator.AddState(IdleState, new AnimationClip(IdleState, 1.2f, loop: true, Motions.IdleBob()));
        animator.AddState(RunState, new AnimationClip(RunState, look.RunCycle, loop: true, Motions.RunCycle()));
        var attack = animator.AddState(AttackState, new AnimationClip(AttackState, look.AttackClip, loop: false, Motions.AttackSwing(look.Swing)));
        attack.NextStateHash = Animator.StringToHash(IdleState);
    }

    private static void BindIfPresent(AnimatorRig rig, Transform model, string path)
    {
        var part = model.Find(path);
        if (part != null)
        {
            rig.Bind(part.SceneObject.Name, part);
        }
    }

    /// <summary>
    /// A part mesh built at full detail, carrying a coarser version of itself (about half the triangles) for units
    /// that cover a few pixels on screen.
    /// </summary>
    private static Mesh Cached(string key, Func<Detail, Mesh> build) => Cached(key, () =>
    {
        var mesh = build(Detail.Full);
        mesh.Distant = build(Detail.Distant);
        return mesh;
    });

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (MeshLock)
        {
            if (!Meshes.TryGetValue(key, out var mesh))
            {
                mesh = build();
                Meshes.Add(key, mesh);
            }

            return mesh;
        }
    }
}

/// <summary>How a part of a unit model is coloured.</summary>
internal enum PartKind
{
    /// <summary>Always in the team colour.</summary>
    Body,

    /// <summary>In the team colour for enemy teams; its own colours for the player's team.</summary>
    Accessory,

    /// <summary>Never tinted.</summary>
    Plain,
}

/// <summary>The parts a model builder makes, by how they are coloured.</summary>
internal sealed class UnitParts
{
    public List<MeshRenderer> Body { get; } = [];

    public List<MeshRenderer> Accessories { get; } = [];

    public void Add(MeshRenderer renderer, PartKind kind)
    {
        renderer.SharedMaterial = TeamMaterials.Neutral;
        if (kind == PartKind.Body)
        {
            Body.Add(renderer);
        }
        else if (kind == PartKind.Accessory)
        {
            Accessories.Add(renderer);
        }
    }
}

/// <summary>How finely the unit looks divide round primitives.</summary>
internal readonly record struct Detail(int Rings, int CapRings, int Slices)
{
    public static readonly Detail Full = new(6, 3, 10);
    public static readonly Detail Distant = new(4, 2, 6);
}
