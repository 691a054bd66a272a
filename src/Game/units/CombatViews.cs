using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Plimwork;

namespace Gameplay;

/// <summary>
/// Colours a projectile for its team each time it is launched: the player's projectiles keep their own colours,
/// the others take their team's colour. Written into each renderer's colour override, so the shared
/// materials stay as authored.
/// </summary>
public sealed class TeamProjectileViewController : Behaviour
{
    public static readonly int DiffuseColor = Material.ColorId;

    public List<Renderer> renderers = [];
    public TeamConfigData teamConfigData = null!;

    private readonly List<ColoredMaterial> _coloredMats = [];
    private readonly Action _initialized;
    private ProjectileController _projectile = null!;

    public TeamProjectileViewController() => _initialized = HandleInitialized;

    /// <summary>A renderer's material slot and its own colour, remembered when the projectile was created.</summary>
    public readonly record struct ColoredMaterial(Renderer Renderer, int Index, Material Material, Color Color);

    protected override void OnCreated()
    {
        _projectile = GetComponent<ProjectileController>() ?? throw new InvalidOperationException("TeamProjectileViewController on '" + Name + "' needs a ProjectileController on the same object.");
        for (var i = 0; i < renderers.Count; i++)
        {
            var materials = renderers[i].SharedMaterials;
            for (var m = 0; m < materials.Length; m++)
            {
                var colored = new ColoredMaterial(renderers[i], m, materials[m], materials[m].GetColor(DiffuseColor));
                _coloredMats.Add(colored);
                // Its own colour for now: the override table is made with the clone, not at its first launch.
                colored.Renderer.SetOverrideColor(DiffuseColor, colored.Color);
            }
        }

        _projectile.OnInitialized += _initialized;
    }

    protected override void OnDestroyed() => _projectile.OnInitialized -= _initialized;

    private void HandleInitialized()
    {
        var team = _projectile.TeamData;
        var player = teamConfigData != null && ReferenceEquals(team, teamConfigData.PlayerTeam);
        for (var i = 0; i < _coloredMats.Count; i++)
        {
            var colored = _coloredMats[i];
            colored.Renderer.SetOverrideColor(DiffuseColor, player || team == null ? colored.Color : team.Color);
        }
    }
}

/// <summary>A weapon's shot: the shot sound and haptic, the muzzle flash, and a small punch of the weapon's scale.</summary>
public sealed class WeaponViewController : Behaviour
{
    private static readonly Vector3 Punch = new(0.075f, 0.075f, 0.075f);

    public WeaponController weaponController = null!;
    public FeedbackData? shootFeedback;
    public IVfxPlayer? shootVfx;
    public Transform? muzzleFlashRoot;
    public SceneObject? shakeScaleTarget;
    public AudioData? shootAudioData;

    /// <summary>Radius around the muzzle within which the flash and the punch show, for the camera view test.</summary>
    public const float ViewRadius = 2f;

    /// <summary>Flashes one weapon can have playing at once, reserved in the effect pool at its first shot.</summary>
    private const int FlashesAtOnce = 2;

    private readonly Action _attack;
    private bool _flashesReserved;

    public WeaponViewController() => _attack = HandleAttack;

    protected override void OnCreated()
    {
        weaponController ??= GetComponent<WeaponController>() ?? throw new InvalidOperationException("WeaponViewController on '" + Name + "' has no weapon.");
        weaponController.OnAttack += _attack;
    }

    /// <summary>A drawn weapon makes room for its flashes when it first comes out of its pool, not at a shot in the fight.</summary>
    protected override void OnEnabled()
    {
        if (Runtime.Current.Draws)
        {
            ReserveFlashes();
        }
    }

    /// <summary>Once per weapon: the flash pool and the tweens (its punch) grow with the shooters rather than with the shots of a fight.</summary>
    private void ReserveFlashes()
    {
        if (!_flashesReserved && shootVfx != null)
        {
            _flashesReserved = true;
            shootVfx.Reserve(FlashesAtOnce);
            Tweens.Reserve(1);
        }
    }

    protected override void OnDestroyed()
    {
        weaponController.OnAttack -= _attack;
        if (shakeScaleTarget is { IsDestroyed: false } target)
        {
            target.Transform.KillTweens(complete: true);
        }

        if (_flashesReserved)
        {
            _flashesReserved = false;
            Tweens.Release(1);
        }
    }

    private void HandleAttack()
    {
        if (!Runtime.Current.Draws)
        {
            return;
        }

        shootAudioData?.Play();
        shootFeedback?.Play();
        var muzzle = (muzzleFlashRoot ?? Transform).Position;
        if (!Camera.MainMaySee(muzzle, ViewRadius))
        {
            // Heard, not seen: no flash or punch for a weapon the camera cannot see.
            return;
        }

        if (shootVfx != null)
        {
            ReserveFlashes();
            shootVfx.Play(muzzle);
        }

        if (shakeScaleTarget != null)
        {
            var target = shakeScaleTarget.Transform;
            target.CompleteTweens();
            target.PunchScale(Punch, 0.15f, 1, 1f);
        }
    }
}

/// <summary>Shakes the camera at each attack of its unit (the heavy hitters).</summary>
public sealed class UnitCameraShake : Behaviour
{
    public CameraShakeData cameraShake = null!;

    private readonly Action _attack;
    private UnitController _unit = null!;

    public UnitCameraShake() => _attack = HandleAttack;

    protected override void OnCreated()
    {
        _unit = GetComponent<UnitController>() ?? throw new InvalidOperationException("UnitCameraShake on '" + Name + "' needs a UnitController on the same object.");
        _unit.OnAttack += _attack;
    }

    protected override void OnDestroyed() => _unit.OnAttack -= _attack;

    private void HandleAttack()
    {
        if (Runtime.Current.Draws)
        {
            ViewShakes.Shake(cameraShake);
        }
    }
}

/// <summary>Camera shakes of the views: a scene without a shake camera (a sample arena) simply does not shake.</summary>
public static class ViewShakes
{
    public static void Shake(CameraShakeData? shake)
    {
        if (shake != null && CameraShakeManager.Instance.DefaultShaker != null)
        {
            shake.Shake();
        }
    }
}
