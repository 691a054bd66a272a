/*
 * Turns power-up data into templates for the pick-up on the floor and the effect it grants. Attach
 * chooses a pair of builder functions by kind and stores them on the data; scene objects are made
 * only when a template runs its function. Both pick-ups start from PickUpRoot and hang their own
 * model on its moving visual, while the effect builders create child objects first and wire them
 * into a controller. Meshes are lazy statics shared by all the objects built here, so colour and
 * size differences come from materials and part scales. Bobbing and Spin then animate the visuals
 * each frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Gameplay;
using Gameplay.PowerUps;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Plimwork;

namespace Game.Looks;

/// <summary>
/// Builds the pick-up and effect templates of every power-up from its authored numbers: a wooden crate
/// carrying a log and a glowing orb as pick-ups (both bob and turn, over a gold ring, so they read as
/// something to grab from the match camera), the rolling log, and the nova's orb, growing shockwave ring
/// and blast.
/// </summary>
public static class PowerUpTemplates
{
    /// <summary>Height of a pick-up's trigger volume; tall enough for every unit's capsule.</summary>
    public const float PickUpTriggerHeight = 2f;

    /// <summary>Side of a pick-up's trigger volume.</summary>
    public const float PickUpTriggerSize = 1.3f;

    private static readonly Color CrateWood = Color.FromHex("#B7793F");
    private static readonly Color CrateEdge = Color.FromHex("#7A4A22");
    private static readonly Color LogBark = Color.FromHex("#8A5A2E");
    private static readonly Color LogCut = Color.FromHex("#F2C98A");
    private static readonly Color OrbGlow = Color.FromHex("#C46BFF");
    private static readonly Color OrbCore = Color.FromHex("#FFF0FF");

    /// <summary>
    /// Colours are baked into the mesh, so one material can draw wood, edges and log. The parts are
    /// sized to touch: the box top is at 0.45, and the log, with radius 0.21 and centre 0.66, rests
    /// exactly there. Turning the cylinder 90 degrees about z lays its length along x, ending at
    /// 0.55 on either side, where the cut discs begin. The edge bands are slightly wider than the
    /// box, which keeps their faces from coinciding with its sides.
    /// </summary>
    private static readonly Lazy<Mesh> Crate = new(() => new MeshBuilder()
        .Append(Primitives.Box(Vector3.One), Vector3.Zero, new Vector3(0.9f), Quaternion.Identity, CrateWood)
        .Append(Primitives.Box(Vector3.One), new Vector3(0, 0.42f, 0), new Vector3(0.96f, 0.1f, 0.96f), Quaternion.Identity, CrateEdge)
        .Append(Primitives.Box(Vector3.One), new Vector3(0, -0.42f, 0), new Vector3(0.96f, 0.1f, 0.96f), Quaternion.Identity, CrateEdge)
        .Append(Primitives.Box(Vector3.One), Vector3.Zero, new Vector3(0.94f, 0.12f, 0.94f), MathUtil.FromEulerDegrees(new Vector3(45f, 0f, 0f)), CrateEdge)
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0, 0.66f, 0), new Vector3(0.42f, 1.1f, 0.42f), MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 90f)), LogBark)
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(0.56f, 0.66f, 0), new Vector3(0.34f, 0.02f, 0.34f), MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 90f)), LogCut)
        .Append(Primitives.Cylinder(0.5f, 1f, 8), new Vector3(-0.56f, 0.66f, 0), new Vector3(0.34f, 0.02f, 0.34f), MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 90f)), LogCut)
        .Build("Log crate"));

    /// <summary>A log one unit long along x with a radius of one half: bark with pale cut ends (kept in their own colour).</summary>
    private static readonly Lazy<Mesh> LogMesh = new(() => new MeshBuilder()
        .Append(Primitives.Cylinder(0.5f, 1f, 10), Vector3.Zero, Vector3.One, MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 90f)), Color.White)
        .Append(Primitives.Cylinder(0.5f, 1f, 10), new Vector3(0.505f, 0, 0), new Vector3(0.82f, 0.02f, 0.82f), MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 90f)), LogCut.WithAlpha(0f))
        .Append(Primitives.Cylinder(0.5f, 1f, 10), new Vector3(-0.505f, 0, 0), new Vector3(0.82f, 0.02f, 0.82f), MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 90f)), LogCut.WithAlpha(0f))
        .Append(Primitives.Box(Vector3.One), new Vector3(0, 0.5f, 0), new Vector3(0.9f, 0.06f, 0.12f), Quaternion.Identity, LogBark.WithAlpha(0f))
        .Build("Log"));

    /// <summary>A ring of radius 1 on the floor plane, made of short blocks (the shockwave's front).</summary>
    private static readonly Lazy<Mesh> Ring = new(() => BlockRing("Shockwave ring", 32, 1f, 0.16f, new Vector3(0.22f, 0.32f, 0.16f)));

    /// <summary>The flat gold ring under a pick-up.</summary>
    private static readonly Lazy<Mesh> GroundRing = new(() => BlockRing("Pick-up ring", 16, 0.8f, 0.02f, new Vector3(0.26f, 0.03f, 0.1f)));

    /// <summary><paramref name="segments"/> blocks of <paramref name="block"/> size set around a circle on the floor plane, each turned along it.</summary>
    private static Mesh BlockRing(string name, int segments, float radius, float height, Vector3 block)
    {
        var builder = new MeshBuilder();
        for (var i = 0; i < segments; i++)
        {
            // Angle zero lies on +z and grows towards +x: with 32 segments, block 8 gets a quarter
            // turn and stands at x = radius, z = 0.
            var angle = MathF.Tau * i / segments;
            var position = new Vector3(MathF.Sin(angle) * radius, height, MathF.Cos(angle) * radius);
            // The yaw equals the block's angle, which keeps its x side along the circle. Block
            // length against spacing decides whether the ring looks closed: 32 blocks of 0.22 at
            // radius 1 are about 0.20 apart and overlap, while 16 of 0.26 at radius 0.8 are about
            // 0.31 apart and leave gaps. White leaves the colour to the material.
            builder.Append(Primitives.Box(Vector3.One), position, block, MathUtil.FromEulerDegrees(new Vector3(0f, angle * 180f / MathF.PI, 0f)), Color.White);
        }

        return builder.Build(name);
    }

    /// <summary>Builds both templates of every power-up of <paramref name="config"/> into its data.</summary>
    public static void Attach(PowerUpConfigData config)
    {
        foreach (var data in config.PowerUps)
        {
            // The functions below capture this reference, so the title and settings they pass on
            // are read when a template runs, while the template's name is fixed here.
            var d = data;
            switch (d.Kind)
            {
                case PowerUpKind.Log:
                    d.PickUp = new Template<PickUpController>("PickUp_" + d.Title, () => LogCratePickUp(d.Title));
                    // The exclamation mark only silences the compiler: a Log entry without log
                    // settings passes Attach and fails when the template runs and LogEffect first
                    // reads them. The SuperNova case works the same way.
                    d.PowerUp = new Template<PowerUpController>("PowerUp_" + d.Title, () => LogEffect(d.Title, d.Log!));
                    break;
                case PowerUpKind.SuperNova:
                    d.PickUp = new Template<PickUpController>("PickUp_" + d.Title, () => OrbPickUp(d.Title));
                    d.PowerUp = new Template<PowerUpController>("PowerUp_" + d.Title, () => NovaEffect(d.Title, d.SuperNova!));
                    break;
                default:
                    // A new kind needs its own case above. Entries earlier in the list already
                    // have their templates when this throws.
                    throw new InvalidOperationException(d + ": no templates for power-up kind " + d.Kind + ".");
            }
        }
    }

    /// <summary>A pick-up's root: its trigger volume on the pick-up layer, the bobbing visual and the gold ring under it.</summary>
    private static (PickUpController PickUp, Transform Visual) PickUpRoot(string title)
    {
        // The root carries the layer, trigger and controller and is not animated, so the area that
        // can be touched stays still while the visual moves.
        var root = new SceneObject("PickUp " + title) { Layer = PhysicsLayers.PickUp };
        ArenaTemplates.StandingTrigger(root, new Vector3(PickUpTriggerSize, PickUpTriggerHeight, PickUpTriggerSize));
        var pickUp = root.AddComponent<PickUpController>();
        pickUp.spawnVfx = ArenaEffects.Confetti;
        pickUp.pickUpVfx = ArenaEffects.HitSparks;
        ArenaLook.Part("Ring", root.Transform, GroundRing.Value, new Material("Pick-up ring", ArenaLook.Gold, Shading.Unlit), Vector3.Zero);
        // Models go under this child, never directly on the root, so that bobbing and turning
        // leave the trigger and the ring in place.
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(root.Transform, worldPositionStays: false);
        visual.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var bob = visual.AddComponent<Bobbing>();
        // Must match the local y set above, because Bobbing overwrites y every frame and a
        // different value would make the visual jump. With the default amplitude of 0.18 the
        // centre moves between 0.72 and 1.08.
        bob.height = 0.9f;
        return (pickUp, visual.Transform);
    }

    /// <summary>
    /// A stream of the orb's glowing particles under <paramref name="parent"/>, emitting while its object is
    /// active (the stock effects are one-shot bursts).
    /// </summary>
    private static ParticleSystem Glow(Transform parent, string name, FloatRange lifetime, FloatRange speed, FloatRange size, float rate, int? maxParticles = null)
    {
        var glow = ArenaEffects.System(parent, name, ParticleBlend.Additive, OrbGlow);
        // Looping together with a rate over time gives a steady stream; the one-second duration is
        // just the length of a cycle.
        glow.Main.Looping = true;
        glow.Main.Duration = 1f;
        glow.Main.PlayOnAwake = true;
        glow.Main.StartLifetime = lifetime;
        glow.Main.StartSpeed = speed;
        glow.Main.StartSize = size;
        // Null keeps the limit the system came with. About rate times lifetime particles are alive
        // at once, so the nova trail needs up to 60 × 0.45 = 27 of its 80.
        glow.Main.MaxParticles = maxParticles ?? glow.Main.MaxParticles;
        glow.Emission.RateOverTime = rate;
        return glow;
    }

    private static PickUpController LogCratePickUp(string title)
    {
        var (pickUp, visual) = PickUpRoot(title);
        // The white material leaves the colours baked into the crate mesh unchanged.
        var crate = ArenaLook.Part("Crate", visual, Crate.Value, new Material("Crate", Color.White), Vector3.Zero, new Vector3(0.9f));
        crate.ShadowRadius = 0.5f;
        return pickUp;
    }

    private static PickUpController OrbPickUp(string title)
    {
        var (pickUp, visual) = PickUpRoot(title);
        var glow = new Material("Orb", OrbGlow) { EmissionColor = OrbGlow.WithAlpha(1f) * 0.6f };
        var orb = ArenaLook.Part("Orb", visual, Primitives.Sphere(0.5f, 6, 12), glow, Vector3.Zero, new Vector3(0.8f));
        // Matches the drawn orb: sphere radius 0.5 times scale 0.8.
        orb.ShadowRadius = 0.4f;
        // The core sits about 0.35 from the orb's centre with a radius of 0.14, so it reaches past
        // the orb's 0.4 surface and shows as a bright spot that circles as the visual turns.
        // Centred, it would be hidden inside.
        ArenaLook.Part("Core", visual, Primitives.Sphere(0.5f, 4, 8), new Material("Orb core", OrbCore, Shading.Unlit), new Vector3(0.12f, 0.14f, -0.3f), new Vector3(0.28f));
        Glow(visual, "Sparkle", new FloatRange(0.4f, 0.7f), new FloatRange(0.4f, 0.9f), new FloatRange(0.12f, 0.22f), 14f);
        return pickUp;
    }

    private static PowerUpController LogEffect(string title, LogPowerUpSettings settings)
    {
        var root = new SceneObject("PowerUp " + title);
        var effect = root.AddComponent<LogPowerUpController>();
        effect.lifeSpan = settings.LifeSpan;
        effect.speed = settings.Speed;
        effect.attackPower = settings.AttackPower;
        effect.cameraShakeData = new CameraShakeData { AmplitudeGain = settings.ShakeGain, Duration = settings.ShakeDuration };
        effect.startVfx = ArenaEffects.DustPuff;
        effect.endVfx = ArenaEffects.Explosion;
        effect.attackSfx = GameSounds.LogRoll;
        root.AddComponent<AutoInjector>().injectedBehaviors.Add(effect);

        // The layer belongs on this object because it holds the trigger and the LogController; the
        // root only carries the effect.
        var logObject = new SceneObject("Log") { Layer = PhysicsLayers.PowerUp };
        logObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Raising the log by its radius puts its underside level with the root: radius 0.5 gives a
        // box from 0 to 1.
        logObject.Transform.LocalPosition = new Vector3(0f, settings.Radius, 0f);
        var trigger = logObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(settings.Length, settings.Radius * 2f, settings.Radius * 2f);
        var log = logObject.AddComponent<LogController>();
        // The mesh turns on its own child so that the box trigger keeps its orientation; if the
        // trigger turned too, its corners would dip below the floor and swing beyond the log's
        // outline.
        var spinner = new SceneObject("Spin");
        spinner.Transform.SetParent(logObject.Transform, worldPositionStays: false);
        var spin = spinner.AddComponent<Spin>();
        spin.axis = Vector3.UnitX;
        // Rolling without slipping means speed divided by radius, in radians per second, converted
        // to degrees: speed 6 and radius 0.6 give 10 radians, about 573 degrees, per second. The
        // radius must be above zero. A positive turn about +x moves the top towards +z, which
        // suits a log rolling that way.
        spin.degreesPerSecond = settings.Speed / settings.Radius * 180f / MathF.PI;
        // The mesh is one unit long and one unit across, so length and diameter serve directly as
        // scale and the mesh fills the trigger. Its bark is white and takes this material's
        // colour.
        log.render = ArenaLook.Part("Log Mesh", spinner.Transform, LogMesh.Value, new Material("Log", LogBark), Vector3.Zero,
            new Vector3(settings.Length, settings.Radius * 2f, settings.Radius * 2f));
        log.render.ShadowRadius = settings.Length / 2f;
        effect.log = log;
        return effect;
    }

    private static PowerUpController NovaEffect(string title, SuperNovaPowerUpSettings settings)
    {
        var root = new SceneObject("PowerUp " + title);
        var orbObject = new SceneObject("Orb");
        orbObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var orbMaterial = new Material("Nova orb", OrbGlow, Shading.Unlit);
        var orb = ArenaLook.Part("Orb Mesh", orbObject.Transform, Primitives.Sphere(0.5f, 6, 12), orbMaterial, Vector3.Zero, new Vector3(0.9f));
        orb.ShadowRadius = 0.45f;
        var trail = Glow(orbObject.Transform, "Trail", new FloatRange(0.25f, 0.45f), new FloatRange(0.2f, 0.6f), new FloatRange(0.35f, 0.6f), 60f, maxParticles: 80);
        // Deactivated once complete, so the trail, which emits while its object is active, stays
        // quiet until the orb is switched on.
        orbObject.SetActive(false);

        var waveObject = new SceneObject("Shockwave");
        waveObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var shockwave = waveObject.AddComponent<ShockwaveController>();
        // Lit from within, so the ring reads over a crowd of its own team's colour.
        var waveMaterial = new Material("Shockwave", OrbGlow, Shading.Unlit) { EmissionColor = new Color(0.45f, 0.45f, 0.45f, 1f) };
        // The ring's blocks are 0.32 high around a centre of 0.16, so they stand on the floor at
        // any vertical scale.
        var ring = ArenaLook.Part("Ring", waveObject.Transform, Ring.Value, waveMaterial, Vector3.Zero);
        // Reuses the mesh at 0.6 of the radius and half the height, as a second, lower front
        // inside the first. Both rings share one material, so editing it changes both.
        var inner = ArenaLook.Part("Inner Ring", waveObject.Transform, Ring.Value, waveMaterial, new Vector3(0f, 0.02f, 0f), new Vector3(0.6f, 0.5f, 0.6f));
        var glow = Glow(waveObject.Transform, "Glow", new FloatRange(0.3f, 0.5f), new FloatRange(4f, 7f), new FloatRange(0.5f, 0.9f), 120f, maxParticles: 120);
        glow.ShapeModule.Shape = ParticleShape.Hemisphere;
        // The wave also waits inactive, which holds back its rings and glow until it is activated.
        waveObject.SetActive(false);

        var effect = root.AddComponent<SuperNovaPowerUpController>();
        effect.projectile = orbObject.Transform;
        effect.shockwave = shockwave;
        effect.explosionVfx = ArenaEffects.Explosion;
        // Joins two layer bits into one mask, so units on either layer match it.
        effect.layerMask = PhysicsLayers.Mask(PhysicsLayers.ActiveUnit) | PhysicsLayers.Mask(PhysicsLayers.BlownUnit);
        effect.explosionForce = settings.ExplosionForce;
        effect.upwardModifier = settings.UpwardModifier;
        effect.projectileSpeed = settings.ProjectileSpeed;
        effect.scaleSpeed = settings.ScaleSpeed;
        effect.novaSize = settings.NovaSize;
        effect.parabolaHeight = settings.ParabolaHeight;
        // The effect reaches the orb, both rings and both particle streams through these two
        // lists; a part added above must be listed too if the effect is to handle it.
        effect.renderers.AddRange([orb, ring, inner]);
        effect.colorizedParticles.AddRange([trail, glow]);
        effect.cameraShake = new CameraShakeData { AmplitudeGain = settings.ShakeGain, Duration = settings.ShakeDuration };
        effect.explosionSfx = GameSounds.NovaBlast;
        root.AddComponent<AutoInjector>().injectedBehaviors.Add(effect);
        return effect;
    }
}

/// <summary>Bobs its object up and down about <see cref="height"/> and turns it slowly (looks only).</summary>
public sealed class Bobbing : Behaviour
{
    /// <summary>
    /// Local y of the middle of the movement; the object swings by the amplitude to either side of
    /// it.
    /// </summary>
    public float height;
    public float amplitude = 0.18f;
    /// <summary>
    /// Length of one full up-and-down cycle on the game clock; it is a divisor, so it must not be
    /// zero.
    /// </summary>
    public float period = 1.6f;
    public float degreesPerSecond = 70f;

    protected override void OnEveryFrame()
    {
        // The pose is computed from the clock alone, with nothing accumulated, so frame rate
        // cannot make it drift, and objects with equal settings move in step.
        var t = Time.GameTime;
        var p = Transform.LocalPosition;
        // Only y is replaced, so x and z can be set elsewhere. With height 0.9 and the defaults, t
        // = 0.4 is a quarter cycle and gives the peak of 1.08.
        Transform.LocalPosition = new Vector3(p.X, height + (amplitude * MathF.Sin(MathF.Tau * t / period)), p.Z);
        Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, (t * degreesPerSecond) % 360f, 0f));
    }
}

/// <summary>Turns its object steadily about a local axis (looks only).</summary>
public sealed class Spin : Behaviour
{
    /// <summary>
    /// Needs unit length, since the quaternion is built from it without normalising.
    /// </summary>
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;

    /// <summary>
    /// Adds this frame's share to the current rotation, so the starting pose is kept and the speed
    /// does not depend on frame rate: 90 degrees per second over a 0.02 second frame turns 1.8
    /// degrees.
    /// </summary>
    protected override void OnEveryFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(axis, degreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
}
