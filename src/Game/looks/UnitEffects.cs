using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Gameplay;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Plimwork;

namespace Game.Looks;

/// <summary>
/// How each unit kind reacts, by the model it wears: its attack sound, its death burst in the team colour
/// (chunks for the fighters, feathers for the archer, a blast for the mortar), whether its blows shake the
/// camera, and the spawn, throw-cancel and hit reactions every unit shares.
/// </summary>
public static class UnitEffects
{
    /// <summary>A small camera shake of heavy blows.</summary>
    public static CameraShakeData HeavyBlowShake { get; } = new() { AmplitudeGain = 0.35f, Duration = 0.12f };

    /// <summary>The shake of a player's throw that hit a wall.</summary>
    public static CameraShakeData CancelShake { get; } = new() { AmplitudeGain = 0.6f, Duration = 0.18f };

    /// <summary>Seconds between two hit reactions (sound, scale shake) of one unit.</summary>
    public const float UnitFeedbackCooldown = 0.15f;

    private sealed record Kind(Func<AudioData> AttackSfx, Template<UnitDeathVfxController> Death, bool ShakesCamera);

    /// <summary>Chunks of the team colour and a white puff.</summary>
    public static Template<UnitDeathVfxController> WarriorDeath { get; } = Death("Warrior death", 14, 0.22f, withFire: false, feathers: false);

    /// <summary>More and bigger chunks, thrown higher.</summary>
    public static Template<UnitDeathVfxController> BruteDeath { get; } = Death("Brute death", 22, 0.34f, withFire: false, feathers: false);

    /// <summary>Light team-coloured feathers drifting down.</summary>
    public static Template<UnitDeathVfxController> ArcherDeath { get; } = Death("Archer death", 12, 0.18f, withFire: false, feathers: true);

    /// <summary>An orange blast with team-coloured debris.</summary>
    public static Template<UnitDeathVfxController> MortarDeath { get; } = Death("Mortar death", 16, 0.24f, withFire: true, feathers: false);

    /// <summary>A grey poof where a thrown unit hit a wall.</summary>
    public static Template<VfxController> CancelPoof { get; } = new("Cancel poof", () => ArenaEffects.Effect("Cancel poof", static root =>
    {
        var smoke = ArenaEffects.System(root, "Smoke", ParticleBlend.Alpha, Color.FromHex("#8C8FA3").WithAlpha(0.85f));
        smoke.Main.StartLifetime = new FloatRange(0.35f, 0.6f);
        smoke.Main.StartSpeed = new FloatRange(1.5f, 3f);
        smoke.Main.StartSize = new FloatRange(0.4f, 0.7f);
        smoke.Main.Drag = 3f;
        smoke.SizeOverLifetime = new FloatRange(0.7f, 1.6f);
        smoke.Emission.AddBurst(0f, 12);
        return [smoke];
    }));

    // After the templates it names: static members start in declaration order.
    private static readonly Dictionary<string, Kind> Kinds = new(StringComparer.Ordinal)
    {
        ["Warrior"] = new(() => GameSounds.Swing, WarriorDeath, false),
        ["Brute"] = new(() => GameSounds.Smash, BruteDeath, true),
        ["Archer"] = new(() => GameSounds.Twang, ArcherDeath, false),
        ["Mortar"] = new(() => GameSounds.Boom, MortarDeath, true),
    };

    // Players hold only their template, so every runtime may share them (declared after the templates).
    private static readonly PooledVfx SpawnPlayer = new(ArenaEffects.DustPuff);
    private static readonly PooledVfx CancelPlayer = new(CancelPoof);
    private static readonly PooledVfx HitPlayer = new(ProjectileLooks.ArrowSparks);

    /// <summary>Fills the view, feedback and camera shake of a unit wearing <paramref name="model"/>.</summary>
    public static void Apply(UnitController unit, UnitViewController view, string model, TeamConfigData teams)
    {
        var kind = Kinds.TryGetValue(model, out var found) ? found
            : throw new InvalidOperationException("There are no unit effects for the model '" + model + "' (models: " + string.Join(", ", Kinds.Keys) + ").");
        view.teamConfigData = teams;
        view.body = unit.Body;
        view.deathVfx = kind.Death;
        view.attackSfx = kind.AttackSfx();
        view.spawnVfx = SpawnPlayer;
        view.cancelledVfx = CancelPlayer;
        view.cancelledVfxSpot = unit.Transform;
        view.cancelledSfx = GameSounds.Fizzle;
        view.cancelledCameraShakeData = CancelShake;

        // The view flashes the parts; the feedback adds the wobble and the sounds, at most every cooldown.
        var feedback = unit.SceneObject.AddComponent<DamageFeedbackController>();
        feedback.hitColorEnabled = false;
        feedback.cooldownBeforeFeedback = UnitFeedbackCooldown;
        feedback.shakeScaleTarget = unit.Transform.Find("Model")?.SceneObject;
        feedback.shakeScaleStrength = 0.25f;
        feedback.shakeScaleDuration = 0.2f;
        feedback.hitAudioData = GameSounds.Hit;
        feedback.deadAudioData = GameSounds.UnitDeath;
        feedback.hitVfx = HitPlayer;
        feedback.hitPoint = unit.Transform.Find("Model/" + PartRoles.Body);

        if (kind.ShakesCamera)
        {
            unit.SceneObject.AddComponent<UnitCameraShake>().cameraShake = HeavyBlowShake;
        }
    }

    /// <summary>
    /// Gives a shooter's weapon its view: the shot sound (taken over from the unit view, so it plays once), the
    /// muzzle flash of what it shoots, and a punch of the weapon mesh's size.
    /// </summary>
    public static void ApplyWeapon(UnitController unit, UnitViewController view, WeaponController weapon, string projectileLook)
    {
        var weaponView = unit.SceneObject.AddComponent<WeaponViewController>();
        weaponView.weaponController = weapon;
        weaponView.shootAudioData = view.attackSfx;
        view.attackSfx = null;
        weaponView.shootVfx = ProjectileLooks.MuzzleFlash(projectileLook);
        weaponView.muzzleFlashRoot = weapon.directions[0];
        weaponView.shakeScaleTarget = unit.Transform.Find("Model/" + PartRoles.Body + "/" + PartRoles.Weapon + "/" + UnitLooks.WeaponMesh)?.SceneObject;
    }

    /// <summary>Whether <paramref name="model"/> has its effects.</summary>
    public static bool Has(string model) => Kinds.ContainsKey(model);

    private static Template<UnitDeathVfxController> Death(string name, int chunks, float size, bool withFire, bool feathers) =>
        new(name, () => BuildDeath(name, chunks, size, withFire, feathers));

    private static UnitDeathVfxController BuildDeath(string name, int chunks, float size, bool withFire, bool feathers)
    {
        var root = new SceneObject(name);
        var vfx = root.AddComponent<UnitDeathVfxController>();
        var systems = new List<ParticleSystem>();

        var bits = ArenaEffects.System(root.Transform, "Team Bits", ParticleBlend.Alpha, Color.White);
        bits.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        bits.Main.StartSize = new FloatRange(size * 0.7f, size * 1.3f);
        bits.Emission.AddBurst(0f, chunks);
        bits.ShapeModule.Shape = ParticleShape.Hemisphere;
        if (feathers)
        {
            bits.Main.StartLifetime = new FloatRange(0.7f, 1.1f);
            bits.Main.StartSpeed = new FloatRange(1.5f, 3f);
            bits.Main.GravityModifier = 0.15f;
            bits.Main.Drag = 2.5f;
        }
        else
        {
            bits.Main.StartLifetime = new FloatRange(0.45f, 0.8f);
            bits.Main.StartSpeed = new FloatRange(3f, 6f);
            bits.Main.GravityModifier = 1.2f;
        }

        bits.EndColor = Color.White.WithAlpha(0.3f);
        systems.Add(bits);
        vfx.colorizedParticles.Add(bits);

        var puff = ArenaEffects.System(root.Transform, "Puff", ParticleBlend.Alpha, Color.FromHex("#FFFFFF").WithAlpha(0.8f));
        puff.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        puff.Main.StartLifetime = new FloatRange(0.3f, 0.5f);
        puff.Main.StartSpeed = new FloatRange(0.8f, 1.6f);
        puff.Main.StartSize = new FloatRange(size * 2.5f, size * 3.5f);
        puff.Main.Drag = 3f;
        puff.SizeOverLifetime = new FloatRange(0.6f, 1.5f);
        puff.Emission.AddBurst(0f, 6);
        systems.Add(puff);

        if (withFire)
        {
            var fire = ArenaEffects.System(root.Transform, "Fire", ParticleBlend.Additive, Color.FromHex("#FFB020"));
            fire.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
            fire.Main.StartLifetime = new FloatRange(0.2f, 0.4f);
            fire.Main.StartSpeed = new FloatRange(2f, 4.5f);
            fire.Main.StartSize = new FloatRange(0.5f, 0.9f);
            fire.Main.Drag = 3f;
            fire.EndColor = Color.FromHex("#E8361800");
            fire.Emission.AddBurst(0f, 18);
            fire.ShapeModule.Shape = ParticleShape.Hemisphere;
            systems.Add(fire);
        }

        vfx.SetParticles([.. systems]);
        return vfx;
    }
}
