using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Plimwork;
using Zyq.Toolbox;

namespace Gameplay;

/// <summary>
/// A unit's looks and motions, driven by the unit's events: the team colour on its body parts (and, for enemy
/// teams, on its accessories), the spawn and throw-cancel effects and sounds, the emissive flash after each
/// hit (one tween at a time; a new hit restarts it), the team-tinted death effect, and the animator: the
/// "Attack" state on wind-up or hit, "Idle" on every change of target, and the "Speed" parameter, from which
/// the idle and run states follow. Nobody sees a unit that is not drawn, so without drawing only the
/// colours are set: no tweens, effects, sounds or motions.
/// </summary>
public sealed class UnitViewController : Behaviour
{
    /// <summary>Entry of a colour-override setting that holds the base colour.</summary>
    public const int DiffuseColor = 0;

    /// <summary>Entry of a colour-override setting that holds the emission colour.</summary>
    public const int EmissionColor = 1;

    public const string AttackState = "Attack";
    public const string SpeedParameter = "Speed";
    public const string IdleState = "Idle";
    public const string RunState = "Run";

    /// <summary>Squared speed above which a unit on the ground runs.</summary>
    public const float RunSpeedSquared = 0.25f;

    private static readonly int AttackHash = Animator.StringToHash(AttackState);
    private static readonly int SpeedHash = Animator.StringToHash(SpeedParameter);
    private static readonly int IdleHash = Animator.StringToHash(IdleState);
    private static readonly int RunHash = Animator.StringToHash(RunState);
    private static readonly Color NoGlow = new(0f, 0f, 0f, 1f);

    public List<MaterialPropertyBlockSetting> bodyMaterialProperties = [];
    public List<MaterialPropertyBlockSetting> accessoriesMaterialProperties = [];
    public Color hitColor = new(0.55f, 0.45f, 0.35f, 1f);
    public float hitColorDuration = 0.2f;
    public IVfxPlayer? cancelledVfx;
    public Transform? cancelledVfxSpot;
    public AudioData? cancelledSfx;
    public CameraShakeData? cancelledCameraShakeData;
    public TeamConfigData teamConfigData = null!;
    public IVfxPlayer? spawnVfx;
    public Animator? animator;
    public Rigidbody? body;
    public Template<UnitDeathVfxController>? deathVfx;
    public bool useAnticipationAttack;
    public AudioData? attackSfx;
    public AudioData? spawnSfx;

    private readonly Action<Color> _colorizeEmission;
    private readonly Action<UnitController?> _targetChanged;
    private readonly Action _cancelled;
    private UnitController _unitController = null!;
    private Tween _hitTween;

    public UnitViewController()
    {
        _colorizeEmission = color => Colorize(color, EmissionColor);
        _targetChanged = HandleTargetChanged;
        _cancelled = HandleCancelled;
    }

    /// <summary>The running hit flash (inactive when none runs).</summary>
    public Tween HitTween => _hitTween;

    /// <summary>Writes <paramref name="color"/> into entry <paramref name="targetIndex"/> of every body setting and, for units not on the player's team, of every accessory setting.</summary>
    public void Colorize(Color color, int targetIndex)
    {
        for (var i = 0; i < bodyMaterialProperties.Count; i++)
        {
            bodyMaterialProperties[i].SetProperty(color, targetIndex);
        }

        if (IsPlayerUnit)
        {
            return;
        }

        for (var i = 0; i < accessoriesMaterialProperties.Count; i++)
        {
            accessoriesMaterialProperties[i].SetProperty(color, targetIndex);
        }
    }

    /// <summary>Radius around the unit within which its motions, flashes and effects show, for the camera view test.</summary>
    public const float ViewRadius = 3f;

    /// <summary>
    /// Whether what only shows is worth evaluating: frames are drawn and the main camera may see the unit. Sounds
    /// and camera shakes reach the player wherever the unit is; colours are always kept, so a unit comes into
    /// view right.
    /// </summary>
    private bool InView => Camera.MainMaySee(Transform.Position, ViewRadius);

    private bool IsPlayerUnit => teamConfigData != null && ReferenceEquals(_unitController.TeamData, teamConfigData.PlayerTeam);

    protected override void OnCreated()
    {
        _unitController = GetComponent<UnitController>() ?? throw new InvalidOperationException("UnitViewController on '" + Name + "' needs a UnitController on the same object.");
        body ??= _unitController.Body;
        _unitController.OnInitialized += HandleInitialized;
        _unitController.OnDamaged += HandleDamaged;
        _unitController.OnBeforeDead += HandleBeforeDead;
        _unitController.OnAnticipate += HandleAnticipate;
        _unitController.OnAttack += HandleAttack;
        _unitController.OnTargetChanged += _targetChanged;
    }

    protected override void OnDestroyed() => _hitTween.Kill();

    protected override void OnEveryFrame()
    {
        if (animator == null || body == null || !InView)
        {
            return;
        }

        if (body.IsKinematic)
        {
            // Thrown, or moved by the end sequence: always on the move.
            animator.SetFloat(SpeedHash, 1f);
        }

        FollowSpeed(animator);
    }

    protected override void OnPhysicsStep()
    {
        if (animator != null && body != null && InView)
        {
            animator.SetFloat(SpeedHash, body.Velocity.LengthSquared());
        }
    }

    /// <summary>Idle and run follow the "Speed" parameter; an attack plays out first.</summary>
    private static void FollowSpeed(Animator animator)
    {
        var current = animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;
        if (current != IdleHash && current != RunHash)
        {
            return;
        }

        var wanted = animator.GetFloat(SpeedHash) > RunSpeedSquared ? RunHash : IdleHash;
        if (current != wanted)
        {
            animator.Play(wanted, 0, 0f);
        }
    }

    private void HandleInitialized()
    {
        // Accessories start from their own material colour: an enemy life before may have tinted them.
        for (var i = 0; i < accessoriesMaterialProperties.Count; i++)
        {
            var setting = accessoriesMaterialProperties[i];
            var material = setting.RendererComponent?.SharedMaterial;
            setting.SetProperty(material?.Color ?? Color.White, DiffuseColor);
        }

        Colorize(_unitController.TeamData?.Color ?? Color.White, DiffuseColor);
        _hitTween.Kill();
        Colorize(NoGlow, EmissionColor);
        _unitController.OnCancelled -= _cancelled;
        _unitController.OnCancelled += _cancelled;
        animator?.Play(IdleHash, 0, 0f);
        if (!Runtime.Current.Draws)
        {
            return;
        }

        if (InView)
        {
            spawnVfx?.Play(Transform.Position);
        }

        spawnSfx?.Play();
    }

    private void HandleDamaged()
    {
        if (!InView)
        {
            return;
        }

        _hitTween.Kill();
        _hitTween = Tweens.Color(hitColor, NoGlow, hitColorDuration, _colorizeEmission).SetEase(Ease.InExpo);
    }

    private void HandleBeforeDead()
    {
        _hitTween.Complete();
        if (deathVfx == null || !InView)
        {
            return;
        }

        var effect = deathVfx.Play(Transform.Position);
        effect.Colorize(_unitController.TeamData?.Color ?? Color.White);
    }

    private void HandleAnticipate()
    {
        if (animator != null && Runtime.Current.Draws)
        {
            animator.Play(AttackHash, 0, 0f);
        }
    }

    private void HandleAttack()
    {
        if (!Runtime.Current.Draws)
        {
            return;
        }

        attackSfx?.Play();
        if (!useAnticipationAttack && animator != null)
        {
            animator.Play(AttackHash, 0, 0f);
        }
    }

    private void HandleTargetChanged(UnitController? target)
    {
        if (animator != null && SceneObject.ActiveInHierarchy && Runtime.Current.Draws)
        {
            animator.Play(IdleHash, 0, 0f);
        }
    }

    private void HandleCancelled()
    {
        _unitController.OnCancelled -= _cancelled;
        if (!Runtime.Current.Draws)
        {
            return;
        }

        if (InView)
        {
            cancelledVfx?.Play((cancelledVfxSpot ?? Transform).Position);
        }

        if (IsPlayerUnit)
        {
            ViewShakes.Shake(cancelledCameraShakeData);
            cancelledSfx?.Play();
        }
    }
}

/// <summary>A unit's death effect: an effect whose listed particle systems take the colour of the unit's team.</summary>
public class UnitDeathVfxController : VfxController
{
    public List<ParticleSystem> colorizedParticles = [];

    public void Colorize(Color color)
    {
        for (var i = 0; i < colorizedParticles.Count; i++)
        {
            colorizedParticles[i].Main.StartColor = color;
        }
    }
}
