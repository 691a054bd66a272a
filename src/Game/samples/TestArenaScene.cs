using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Gameplay;
using Gameplay.Data;
using Zyq.Data;
using Zyq.Injection;

namespace Game.Samples;

/// <summary>How many units the test arena throws in, and how fast.</summary>
public sealed record TestArenaSettings
{
    public int UnitsPerTeam { get; init; } = 150;

    public float UnitsPerSecond { get; init; } = 30f;

    /// <summary>Unit kinds by asset id, thrown in turn; empty: every unit kind of the content.</summary>
    public IReadOnlyList<string> Kinds { get; init; } = [];

    /// <summary>Half the floor's width (x) and length (z); larger crowds get a larger floor.</summary>
    public float FloorHalfWidth { get; init; } = TestArenaScene.FloorHalfWidth;

    public float FloorHalfLength { get; init; } = TestArenaScene.FloorHalfLength;
}

/// <summary>
/// Interim arena for fights until the match arenas exist: a floor, the combat managers, and two scripted
/// spawners (blue at the near end, red at the far end) whose units are thrown in, land, find targets,
/// fight and die.
/// </summary>
public static class TestArenaScene
{
    public const string Name = "TestArena";

    public const float FloorHalfWidth = 12f;
    public const float FloorHalfLength = 22f;

    /// <summary>Settings used when the scene is loaded by name; each running engine starts with the defaults.</summary>
    public static TestArenaSettings Settings
    {
        get => Runtime.Current.Service<TestArenaSettings>();
        set => Runtime.Current.SetService(value);
    }

    /// <summary>Builds the arena with <see cref="Settings"/>: the scene's builder.</summary>
    public static TestArena Build(IContentLookup content) => Build(content, Settings);

    public static TestArena Build(IContentLookup content, TestArenaSettings settings)
    {
        var blue = content.Get<TeamData>("BlueTeam");
        var red = content.Get<TeamData>("RedTeam");
        var kinds = settings.Kinds.Count == 0 ? content.GetAll<UnitData>() : settings.Kinds.Select(content.Get<UnitData>).ToList();

        BuildCamera(settings);
        var floor = BuildFloor(settings);

        var combat = new SceneObject("Combat");
        var unitManager = combat.AddComponent<UnitManager>();
        var projectileManager = combat.AddComponent<ProjectileManager>();
        var damage = combat.AddComponent<DamageCollisionManager>();
        damage.layerMasks = PhysicsLayers.DamageVictims;
        var binder = combat.AddComponent<AutoBinder>();
        binder.infos.Add(new AutoBinder.BindInfo { Behaviour = unitManager });
        binder.infos.Add(new AutoBinder.BindInfo { Behaviour = projectileManager });
        binder.infos.Add(new AutoBinder.BindInfo { Behaviour = damage });
        combat.AddComponent<AutoInjector>().injectedBehaviors.Add(projectileManager);

        var blueSpawner = Spawner("Blue Spawner", unitManager, blue, kinds, settings, -1f);
        var redSpawner = Spawner("Red Spawner", unitManager, red, kinds, settings, 1f);

        var arena = combat.AddComponent<TestArena>();
        arena.UnitManager = unitManager;
        arena.ProjectileManager = projectileManager;
        arena.DamageCollisionManager = damage;
        arena.Floor = floor;
        arena.Spawners = [blueSpawner, redSpawner];
        return arena;
    }

    private static TestArenaSpawner Spawner(string name, UnitManager units, TeamData team, List<UnitData> kinds, TestArenaSettings settings, float side)
    {
        var spawner = new SceneObject(name).AddComponent<TestArenaSpawner>();
        spawner.unitManager = units;
        spawner.team = team;
        spawner.kinds = kinds;
        spawner.total = settings.UnitsPerTeam;
        spawner.unitsPerSecond = settings.UnitsPerSecond;
        var depth = settings.FloorHalfLength * 0.2f;
        spawner.spawnOrigin = new Vector3(0f, 4f, side * (settings.FloorHalfLength + 3f));
        spawner.landingCentre = new Vector3(0f, 0f, side * (settings.FloorHalfLength - 3f - depth));
        spawner.landingHalfSize = new Vector2(settings.FloorHalfWidth - 2f, depth);
        return spawner;
    }

    private static void BuildCamera(TestArenaSettings settings)
    {
        var camera = new SceneObject("Main Camera");
        var scale = settings.FloorHalfLength / FloorHalfLength;
        camera.Transform.Position = new Vector3(0f, 34f * scale, -27f * scale);
        camera.Transform.LookAt(new Vector3(0f, 0f, 3f * scale));
        var component = camera.AddComponent<Camera>();
        component.FieldOfView = 50f;
        component.BackgroundColor = new Color(0.55f, 0.78f, 0.95f);
    }

    private static BoxCollider BuildFloor(TestArenaSettings settings)
    {
        var halfWidth = settings.FloorHalfWidth;
        var halfLength = settings.FloorHalfLength;
        var floor = new SceneObject("Floor") { Layer = PhysicsLayers.Floor };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var collider = floor.AddComponent<BoxCollider>();
        collider.Size = new Vector3(halfWidth * 2f, 1f, halfLength * 2f);

        var top = new SceneObject("Floor Surface");
        top.Transform.SetParent(floor.Transform, worldPositionStays: false);
        top.Transform.LocalScale = new Vector3(halfWidth * 2f, 1f, halfLength * 2f);
        var renderer = top.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Box;
        renderer.SharedMaterial = new Material("Arena Floor", Color.FromHex("#77B255"));

        var line = new SceneObject("Centre Line");
        line.Transform.Position = new Vector3(0f, 0.01f, 0f);
        line.Transform.LocalScale = new Vector3(halfWidth * 2f, 0.02f, 0.15f);
        var lineRenderer = line.AddComponent<MeshRenderer>();
        lineRenderer.Shape = PrimitiveShape.Box;
        lineRenderer.SharedMaterial = new Material("Arena Line", Color.FromHex("#E9F1DC"));
        return collider;
    }
}

/// <summary>The test arena's parts, for the scenario tests and the bench.</summary>
public sealed class TestArena : Behaviour
{
    public UnitManager UnitManager { get; internal set; } = null!;

    public ProjectileManager ProjectileManager { get; internal set; } = null!;

    public DamageCollisionManager DamageCollisionManager { get; internal set; } = null!;

    public BoxCollider Floor { get; internal set; } = null!;

    public IReadOnlyList<TestArenaSpawner> Spawners { get; internal set; } = [];

    public bool SpawningDone => Spawners.All(s => s.IsDone);
}
