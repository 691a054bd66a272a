using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Gameplay;
using Gameplay.Data;
using Gameplay.PowerUps;
using Zyq.Injection;
using Zyq.Toolbox;

namespace Game.Looks;

/// <summary>
/// Builds an arena template from its layout: the ground (pitch on a stone rim over the water, a launcher
/// and a camp per team with its victory camera, the landing marks), and the obstacles that sink at round
/// end (multiplier gates with their value labels, walls). The power-up spots stay with the ground, so pick-ups
/// left on them at round end stay in sight. Team colours are applied once the teams are known.
/// </summary>
public static class ArenaTemplates
{
    public const float GateHeight = 2.6f;
    public const float WallHeight = 1.8f;

    private static readonly Color GateFrame = Color.FromHex("#FFC83D");
    private static readonly Color GatePanel = Color.FromHex("#5FD0FF");
    private static readonly Color WallColor = Color.FromHex("#C9733A");
    private static readonly Color WallTop = Color.FromHex("#F0B070");

    private static readonly Lazy<Mesh> Crown = new(() => new MeshBuilder()
        .Append(Primitives.Cylinder(0.5f, 1f, 10), new Vector3(0, 0.15f, 0), new Vector3(1.1f, 0.3f, 1.1f), Quaternion.Identity, Color.White)
        .Append(Primitives.Cone(0.5f, 1f, 6), new Vector3(0.35f, 0.5f, 0), new Vector3(0.3f, 0.45f, 0.3f), Quaternion.Identity, Color.White)
        .Append(Primitives.Cone(0.5f, 1f, 6), new Vector3(-0.35f, 0.5f, 0), new Vector3(0.3f, 0.45f, 0.3f), Quaternion.Identity, Color.White)
        .Append(Primitives.Cone(0.5f, 1f, 6), new Vector3(0, 0.5f, 0.35f), new Vector3(0.3f, 0.45f, 0.3f), Quaternion.Identity, Color.White)
        .Append(Primitives.Cone(0.5f, 1f, 6), new Vector3(0, 0.5f, -0.35f), new Vector3(0.3f, 0.45f, 0.3f), Quaternion.Identity, Color.White)
        .Build("Crown"));

    /// <summary>The template of <paramref name="arena"/>; every instance reads the tuning assets given here.</summary>
    public static Template<ArenaController> Create(ArenaData arena, GameplayConfigData config, SpawnConfigData spawnConfig) =>
        new("Arena_" + arena.Title, () => Build(arena, config, spawnConfig));

    private static ArenaController Build(ArenaData data, GameplayConfigData config, SpawnConfigData spawnConfig)
    {
        var look = new ArenaLook();
        var root = new SceneObject("Arena " + data.Title);
        var arena = root.AddComponent<ArenaController>();
        arena.Title = data.Title;
        var injector = root.AddComponent<AutoInjector>();

        var ground = new SceneObject("Ground");
        ground.Transform.SetParent(root.Transform, worldPositionStays: false);
        arena.arenaGround = ground;
        BuildGround(look, data, ground.Transform);

        for (var i = 0; i < data.spawners.Count; i++)
        {
            BuildTeamSide(look, data.spawners[i], i, ground.Transform, spawnConfig, injector);
        }

        for (var i = 0; i < data.powerUpSpots.Count; i++)
        {
            BuildPowerUpSpot(data.powerUpSpots[i], i, ground.Transform);
        }

        var obstacles = new SceneObject("Obstacles");
        obstacles.Transform.SetParent(root.Transform, worldPositionStays: false);
        for (var i = 0; i < data.gates.Count; i++)
        {
            injector.injectedBehaviors.Add(BuildGate(data.gates[i], i, obstacles.Transform, config));
        }

        for (var i = 0; i < data.walls.Count; i++)
        {
            BuildWall(data.walls[i], i, obstacles.Transform);
        }

        FrameIntro(arena, data);
        return arena;
    }

    /// <summary>Height of the camp towers and of the launchers, which the intro view must show whole.</summary>
    private const float TowerHeight = 4f;
    private const float TowerRadius = 1.7f;
    private const float LauncherHeight = 1.6f;
    private const float LauncherRadius = 0.9f;

    /// <summary>The corners of an upright box around a tower or launcher standing at <paramref name="foot"/>.</summary>
    private static void AddColumn(List<Vector3> points, Vector3 foot, float radius, float height)
    {
        for (var corner = 0; corner < 8; corner++)
        {
            points.Add(foot + new Vector3((corner & 1) == 0 ? -radius : radius, (corner & 2) == 0 ? 0f : height, (corner & 4) == 0 ? -radius : radius));
        }
    }

    /// <summary>The intro's opening view: from the arena's chosen direction, holding every camp and launcher.</summary>
    private static void FrameIntro(ArenaController arena, ArenaData data)
    {
        var points = new List<Vector3>();
        foreach (var side in data.spawners)
        {
            AddColumn(points, new Vector3(side.CampX, 0f, side.CampZ), TowerRadius, TowerHeight);
            AddColumn(points, new Vector3(side.LauncherX, 0f, side.LauncherZ), LauncherRadius, LauncherHeight);
        }

        var intro = data.IntroCamera;
        var size = Application.VirtualSize;
        var (position, lookAt) = IntroFraming.Frame(points, IntroFraming.Direction(intro.Yaw, intro.Elevation), intro.FieldOfView, size.Width / (float)size.Height);
        arena.introCameraPosition = position;
        arena.introCameraLookAt = lookAt;
        arena.introFieldOfView = intro.FieldOfView;
    }

    private static void BuildGround(ArenaLook look, ArenaData data, Transform ground)
    {
        var floor = new SceneObject("Floor") { Layer = PhysicsLayers.Floor };
        floor.Transform.SetParent(ground, worldPositionStays: false);
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(data.Width, 1f, data.Length);

        ArenaLook.Part("Water", ground, Primitives.Get(PrimitiveShape.Plane), look.SeaMaterial, new Vector3(0, -1.1f, 0), new Vector3(data.Width * 6f, 1f, data.Length * 4f));
        look.BuildFloor(data.Width, data.Length, data.Lanes, ground);
    }

    private static void BuildTeamSide(ArenaLook look, ArenaSpawnerData side, int index, Transform ground, SpawnConfigData spawnConfig, AutoInjector injector)
    {
        var neutral = ArenaLook.StoneDark;
        var launcherPosition = new Vector3(side.LauncherX, 0f, side.LauncherZ);
        var destinationPosition = new Vector3(side.DestinationX, 0f, side.DestinationZ);
        var campPosition = new Vector3(side.CampX, 0f, side.CampZ);
        var name = side.IsPlayer ? "Player" : "Computer " + index;

        // Launcher, facing its landing point.
        var launcher = look.BuildLauncher(name + " Launcher", launcherPosition, neutral);
        launcher.Transform.SetParent(ground, worldPositionStays: true);
        var aim = destinationPosition - launcherPosition;
        launcher.Transform.Rotation = MathUtil.LookRotation(new Vector3(aim.X, 0f, aim.Z));
        var spawner = launcher.AddComponent<SpawnerController>();
        spawner.isPlayer = side.IsPlayer;
        spawner.spawnerConfigData = spawnConfig;
        spawner.scaleRoot = launcher.Transform;
        spawner.spawnSfx = Zyq.Audio.GameSounds.Spawn;
        var origin = new SceneObject("Spawn Origin");
        origin.Transform.SetParent(launcher.Transform, worldPositionStays: false);
        origin.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.9f);
        spawner.spawnOrigin = origin.Transform;
        var destination = new SceneObject(name + " Destination");
        destination.Transform.SetParent(ground, worldPositionStays: false);
        destination.Transform.LocalPosition = destinationPosition;
        spawner.spawnDestination = destination.Transform;
        var mark = ArenaLook.Part("Landing Mark", destination.Transform, Primitives.Get(PrimitiveShape.Cylinder), look.MarkingMaterial, new Vector3(0, 0.03f, 0), new Vector3(1.6f, 0.02f, 1.6f));
        injector.injectedBehaviors.Add(spawner);

        // Camp: a tower whose roof takes the team colour, the opponent's avatar above it, a crown for the leader.
        var tower = look.BuildTower(name + " Camp", campPosition, neutral, null);
        tower.Transform.SetParent(ground, worldPositionStays: true);
        var toCentre = new Vector3(-campPosition.X, 0f, -campPosition.Z);
        tower.Transform.Rotation = MathUtil.LookRotation(toCentre.LengthSquared() > 1e-4f ? toCentre : Vector3.UnitZ);
        var camp = tower.AddComponent<CampController>();
        var avatar = new SceneObject("Avatar");
        avatar.Transform.SetParent(tower.Transform, worldPositionStays: false);
        // The far camps stand under the top bar and its counters on screen: their avatar hangs in front of the
        // tower's stone, and their crown in front of the roof above it, so neither goes under the bar.
        avatar.Transform.LocalPosition = side.IsPlayer ? new Vector3(0, 6.1f, 0) : new Vector3(0, 2.9f, 1.9f);
        var sprite = avatar.AddComponent<SpriteRenderer>();
        sprite.Size = 1.4f;
        camp.spriteRenderer = sprite;
        spawner.campController = camp;

        var crown = new SceneObject("Crown");
        crown.Transform.SetParent(tower.Transform, worldPositionStays: false);
        crown.Transform.LocalPosition = side.IsPlayer ? new Vector3(0, 5.7f, 0) : new Vector3(0, 4.4f, 1.3f);
        ArenaLook.Part("Crown Mesh", crown.Transform, Crown.Value, new Material("Crown", ArenaLook.Gold), Vector3.Zero, new Vector3(1.3f));
        var crownController = tower.AddComponent<CrownController>();
        crownController.campController = camp;
        crownController.crown = crown;
        injector.injectedBehaviors.Add(crownController);

        var ruin = new SceneObject("Ruin");
        ruin.Transform.SetParent(tower.Transform, worldPositionStays: false);
        ArenaLook.Part("Smoke", ruin.Transform, Primitives.Get(PrimitiveShape.Sphere), new Material("Smoke", ArenaLook.Smoke), new Vector3(0, 4.2f, 0), new Vector3(2.2f, 1.2f, 2.2f));
        var view = tower.AddComponent<CampViewController>();
        view.campController = camp;
        view.scaleRoot = tower.Transform;
        view.destroyedVFX = ruin;

        // A hit flashes the tower in its team's colour (set with the team, below), wobbles it and knocks on its
        // stones; its fall blows it up.
        var feedback = tower.AddComponent<DamageFeedbackController>();
        foreach (var part in new[] { "Stone", "Roof", "Trim" })
        {
            feedback.renderers.Add(PartRenderer(tower, part));
        }

        feedback.hitColorDuration = 0.3f;
        feedback.cooldownBeforeFeedback = 0.12f;
        feedback.shakeScaleTarget = tower;
        feedback.shakeScaleStrength = 0.12f;
        feedback.shakeScaleDuration = 0.25f;
        feedback.hitAudioData = Zyq.Audio.GameSounds.CampHit;
        feedback.hitVfx = new PooledVfx(ArenaEffects.HitSparks);
        feedback.hitPoint = tower.Transform;
        feedback.deadAudioData = Zyq.Audio.GameSounds.Explosion;
        feedback.deathVfx = new PooledVfx(ArenaEffects.Explosion);
        feedback.deathShake = UnitEffects.CancelShake;

        var tint = tower.AddComponent<TeamColorTint>();
        tint.look = look;
        tint.source = camp;
        tint.renderers.Add(PartRenderer(tower, "Roof"));
        tint.renderers.Add(mark);
        tint.hitFlash = feedback;
        var launcherTint = launcher.AddComponent<TeamColorTint>();
        launcherTint.look = look;
        launcherTint.source = spawner;
        launcherTint.renderers.Add(PartRenderer(launcher, "Barrel"));

        // The victory camera looks at the camp from the field side. The player's camp stands just in front of
        // the play camera, whose view would have to turn right round to face it from the field, sweeping over
        // the empty sea on the way: that camp is watched from beside and a little behind it instead, so the view
        // turns less than a right angle and the attackers come at the tower from across the picture.
        var victory = new SceneObject(name + " Victory Camera");
        victory.Transform.SetParent(ground, worldPositionStays: false);
        var away = Vector3.Normalize(new Vector3(toCentre.X, 0f, toCentre.Z == 0f ? 1f : toCentre.Z));
        var beside = new Vector3(away.Z, 0f, -away.X);
        if (side.IsPlayer)
        {
            victory.Transform.Position = campPosition + (beside * 11f) - (away * 2f) + new Vector3(0f, 15f, 0f);
            victory.Transform.LookAt(campPosition + (away * 2f) + new Vector3(0f, 0.5f, 0f));
        }
        else
        {
            victory.Transform.Position = campPosition + (away * 17f) + new Vector3(0f, 14f, 0f);
            victory.Transform.LookAt(campPosition + (away * 3.5f) + new Vector3(0f, 2.5f, 0f));
        }

        var victoryCam = victory.AddComponent<VirtualCamera>();
        victoryCam.Priority = 30;
        victoryCam.FieldOfView = 50f;
        victoryCam.BlendIn = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.2f);
        victory.SetActive(false);
        spawner.victoryCam = victoryCam;
    }

    /// <summary>The renderer of the look's part <paramref name="name"/> directly under <paramref name="root"/>.</summary>
    private static MeshRenderer PartRenderer(SceneObject root, string name) =>
        root.Transform.Find(name)?.SceneObject.GetComponent<MeshRenderer>()
        ?? throw new InvalidOperationException("ArenaTemplates: '" + root.Name + "' has no part '" + name + "' with a mesh renderer.");

    private static Multiplier BuildGate(ArenaGateData data, int index, Transform parent, GameplayConfigData config)
    {
        var gate = new SceneObject("Gate x" + data.Value + " " + index) { Layer = PhysicsLayers.Gate };
        gate.Transform.SetParent(parent, worldPositionStays: false);
        gate.Transform.LocalPosition = new Vector3(data.X, 0f, data.Z);
        gate.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, data.Angle, 0f));
        StandingTrigger(gate, new Vector3(data.Width, GateHeight + 2f, 0.8f));

        var visual = new SceneObject("Gate Visual");
        visual.Transform.SetParent(gate.Transform, worldPositionStays: false);
        var box = Primitives.Get(PrimitiveShape.Box);
        var frame = new Material("Gate frame " + index, GateFrame);
        var panel = new Material("Gate panel " + index, GatePanel);
        var half = data.Width / 2f;
        var left = ArenaLook.Part("Post", visual.Transform, box, frame, new Vector3(-half, GateHeight / 2f, 0), new Vector3(0.28f, GateHeight, 0.28f));
        var right = ArenaLook.Part("Post", visual.Transform, box, frame, new Vector3(half, GateHeight / 2f, 0), new Vector3(0.28f, GateHeight, 0.28f));
        var beam = ArenaLook.Part("Beam", visual.Transform, box, frame, new Vector3(0, GateHeight, 0), new Vector3(data.Width + 0.28f, 0.3f, 0.32f));
        var field = ArenaLook.Part("Field", visual.Transform, box, panel, new Vector3(0, GateHeight * 0.45f, 0), new Vector3(data.Width - 0.3f, GateHeight * 0.9f, 0.05f));

        var multiplier = gate.AddComponent<Multiplier>();
        multiplier.gameplayConfigData = config;
        multiplier.multiplyValue = data.Value;
        multiplier.clonedUnitLayer = PhysicsLayers.Mask(PhysicsLayers.ClonedUnit);
        multiplier.shakeScaleTarget = visual.Transform;
        multiplier.renderers.AddRange([left, right, beam, field]);
        multiplier.cloneVfx = ArenaEffects.Confetti;
        multiplier.spawnVfx = ArenaEffects.DustPuff;
        multiplier.spawnVfxSpot = gate.Transform;
        multiplier.cloneSfx = null;
        multiplier.multiplierText = Label(gate.Transform, "Value", new Vector3(0, GateHeight + 0.9f, 0.05f));
        // Labels face the camera, so the back one is never seen: it keeps the text but draws nothing, since
        // a second picture just behind the first fringes the front one's edges.
        multiplier.multiplierTextBack = Label(gate.Transform, "Value Back", new Vector3(0, GateHeight + 0.9f, -0.05f), shown: false);
        return multiplier;
    }

    /// <summary>A trigger volume of <paramref name="size"/> standing on its object's floor point (its base at the object's height).</summary>
    internal static BoxCollider StandingTrigger(SceneObject obj, Vector3 size)
    {
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        trigger.Center = new Vector3(0f, size.Y / 2f, 0f);
        return trigger;
    }

    private static WorldText Label(Transform parent, string name, Vector3 position, bool shown = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.LocalPosition = position;
        var text = obj.AddComponent<WorldText>();
        if (shown)
        {
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Size = 1.45f;
            text.Renderer = renderer;
            obj.AddComponent<ShownAboveFloor>().Renderer = renderer;
        }

        text.Text = "x{0}";
        return text;
    }

    private static void BuildPowerUpSpot(ArenaSpotData data, int index, Transform ground)
    {
        var spot = new SceneObject("PowerUp Spot " + index);
        spot.Transform.SetParent(ground, worldPositionStays: false);
        spot.Transform.LocalPosition = new Vector3(data.X, 0f, data.Z);
        var container = new SceneObject("Container");
        container.Transform.SetParent(spot.Transform, worldPositionStays: false);
        spot.AddComponent<PowerUpSpawnSpot>().container = container.Transform;
    }

    private static void BuildWall(ArenaWallData data, int index, Transform parent)
    {
        var wall = new SceneObject("Wall " + index) { Layer = PhysicsLayers.Wall };
        wall.Transform.SetParent(parent, worldPositionStays: false);
        var from = new Vector3(data.X, 0f, data.Z);
        wall.Transform.LocalPosition = from;
        wall.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, data.Angle, 0f));
        StandingTrigger(wall, new Vector3(data.Width, WallHeight + 3f, 0.8f));
        var box = Primitives.Get(PrimitiveShape.Box);
        ArenaLook.Part("Wall Body", wall.Transform, box, new Material("Wall", WallColor), new Vector3(0, WallHeight / 2f, 0), new Vector3(data.Width, WallHeight, 0.5f));
        ArenaLook.Part("Wall Top", wall.Transform, box, new Material("Wall top", WallTop), new Vector3(0, WallHeight + 0.1f, 0), new Vector3(data.Width + 0.1f, 0.2f, 0.6f));
        var hint = new SceneObject("Hint Spot");
        hint.Transform.SetParent(wall.Transform, worldPositionStays: false);
        hint.Transform.LocalPosition = new Vector3(0f, WallHeight + 1.2f, 0f);
        wall.AddComponent<Wall>().hintSpot = hint.Transform;
        if (data.Period > 0f && (data.ToX.HasValue || data.ToZ.HasValue))
        {
            var mover = wall.AddComponent<PingPongMover>();
            mover.From = from;
            mover.To = new Vector3(data.ToX ?? data.X, 0f, data.ToZ ?? data.Z);
            mover.Period = data.Period;
        }
    }
}

/// <summary>
/// Shows a camera-facing picture only while it stands above the floor: pictures are drawn over the scene, so
/// a gate's label would otherwise still show through the pitch once the gate has sunk.
/// </summary>
public sealed class ShownAboveFloor : Behaviour
{
    public SpriteRenderer? Renderer { get; set; }

    protected override void OnAfterUpdates()
    {
        if (Renderer == null)
        {
            return;
        }

        var above = Transform.Position.Y > 0.1f;
        if (Renderer.Enabled != above)
        {
            Renderer.Enabled = above;
        }
    }
}

/// <summary>
/// Paints its renderers in the team colour of its source once the source's team is known (teams are given out
/// on the match's first frame), and gives the hit flash of <see cref="hitFlash"/> the same colour.
/// </summary>
public sealed class TeamColorTint : Behaviour
{
    public ArenaLook look = null!;
    public IUnitTeamController source = null!;
    public List<MeshRenderer> renderers = [];

    /// <summary>Flashes in the team colour once the team is known, when set.</summary>
    public DamageFeedbackController? hitFlash;

    private TeamData? _applied;

    protected override void OnEveryFrame()
    {
        var team = source.TeamData;
        if (team == null || ReferenceEquals(team, _applied))
        {
            return;
        }

        _applied = team;
        var material = look.Team(team.Color);
        foreach (var renderer in renderers)
        {
            renderer.SharedMaterial = material;
        }

        if (hitFlash != null)
        {
            hitFlash.hitColor = ArenaLook.HitFlash(team.Color);
        }
    }
}
