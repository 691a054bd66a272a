using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Zyq.Audio;
using Zyq.Plimwork;

namespace Gameplay;

/// <summary>
/// Hit feedback on anything with hit points (units, camps): on a hit, unless the previous feedback is less than
/// <see cref="cooldownBeforeFeedback"/> ago, the listed renderers flash with <see cref="hitColor"/> fading out,
/// the hit sound, haptic and effect play, an optional object shakes its scale and the camera shakes; on death
/// the death counterparts play. The flash is written into each renderer's own colour override, so renderers
/// that share a material flash one at a time. Feedback nobody sees or hears is skipped when frames are not drawn.
/// </summary>
public sealed class DamageFeedbackController : Behaviour
{
    public static readonly int EmissionColor = Material.EmissionColorId;

    private static readonly Color FlashEnd = new(0.001f, 0.001f, 0.001f, 1f);
    private static readonly Color NoGlow = new(0f, 0f, 0f, 1f);

    public Color hitColor = new(1f, 0f, 0f, 1f);
    public float hitColorDuration = 0.3f;
    public bool hitColorEnabled = true;
    public float cooldownBeforeFeedback;
    public float shakeScaleStrength = 0.5f;
    public float shakeScaleDuration = 0.25f;
    public int shakeVibrato = 3;
    public List<Renderer> renderers = [];
    public SceneObject? shakeScaleTarget;
    public CameraShakeData? hitShake;
    public CameraShakeData? deathShake;
    public AudioData? hitAudioData;
    public AudioData? deadAudioData;
    public FeedbackData? hitFeedback;
    public FeedbackData? deadFeedback;
    public IVfxPlayer? hitVfx;
    public Transform? hitPoint;
    public IVfxPlayer? deathVfx;

    /// <summary>The flash and the scale wobble of one hit.</summary>
    private const int TweensAtOnce = 2;

    private readonly List<Renderer> _materials = [];
    private readonly Action<Color> _setFlash;
    private readonly Action _onDamaged;
    private readonly Action _onBeforeDead;
    private IUnitHp? _hp;
    private float _cooldownUntil = float.NegativeInfinity;
    private Tween _flash;
    private bool _tweensReserved;

    public DamageFeedbackController()
    {
        _setFlash = SetFlash;
        _onDamaged = HandleDamaged;
        _onBeforeDead = HandleBeforeDead;
    }

    /// <summary>Seconds of game time before the next hit gives feedback again (0 when it would now).</summary>
    public float Cooldown => MathF.Max(0f, _cooldownUntil - Time.GameTime);

    /// <summary>Radius around the object within which its flash, wobble and effects show, for the camera view test.</summary>
    public float ViewRadius { get; set; } = 3f;

    /// <summary>The running flash (inactive when none runs).</summary>
    public Tween Flash => _flash;

    /// <summary>
    /// A drawn object readies its flash and wobble tweens when it first comes out of its pool (at set-up for
    /// readied units), so that a crowd hit at once in a fight starts them without allocating.
    /// </summary>
    protected override void OnEnabled()
    {
        if (!_tweensReserved && Runtime.Current.Draws)
        {
            _tweensReserved = true;
            Tweens.Reserve(TweensAtOnce);
        }
    }

    protected override void OnFirstFrame()
    {
        if (hitColorEnabled)
        {
            _materials.Clear();
            for (var i = 0; i < renderers.Count; i++)
            {
                if (renderers[i] != null)
                {
                    _materials.Add(renderers[i]);
                    renderers[i].SetOverrideColor(EmissionColor, NoGlow);
                }
            }
        }

        _hp = GetComponent<IUnitHp>();
        if (_hp == null)
        {
            Debug.LogError("DamageFeedbackController on '" + Name + "': the object has no hit points (IUnitHp) to follow.");
            return;
        }

        _hp.OnDamaged += _onDamaged;
        _hp.OnBeforeDead += _onBeforeDead;
    }

    protected override void OnDestroyed()
    {
        if (_hp != null)
        {
            _hp.OnDamaged -= _onDamaged;
            _hp.OnBeforeDead -= _onBeforeDead;
        }

        StopFeedback();
        if (_tweensReserved)
        {
            // The next match's units reuse the tween objects instead of adding to them.
            _tweensReserved = false;
            Tweens.Release(TweensAtOnce);
        }
    }

    private void HandleDamaged()
    {
        if (Time.GameTime < _cooldownUntil || !Runtime.Current.Draws)
        {
            return;
        }

        // Sounds, haptics and camera shakes reach the player wherever the hit is; what only shows is left out
        // for an object the camera cannot see.
        var seen = Camera.MainMaySee(Transform.Position, ViewRadius);
        _flash.Complete();
        _flash.Kill();
        if (_materials.Count > 0 && seen)
        {
            SetFlash(hitColor);
            _flash = Tweens.Color(hitColor, FlashEnd, hitColorDuration, _setFlash).SetEase(Ease.OutQuad);
        }

        hitAudioData?.Play();
        hitFeedback?.Play();
        if (seen)
        {
            hitVfx?.Play((hitPoint ?? Transform).Position);
        }

        _cooldownUntil = Time.GameTime + cooldownBeforeFeedback;
        if (shakeScaleTarget != null && seen)
        {
            var target = shakeScaleTarget.Transform;
            target.CompleteTweens();
            target.ShakeScale(shakeScaleDuration, shakeScaleStrength, shakeVibrato, 90f, true);
        }

        ViewShakes.Shake(hitShake);
    }

    private void HandleBeforeDead()
    {
        if (!Runtime.Current.Draws)
        {
            return;
        }

        deadFeedback?.Play();
        ViewShakes.Shake(deathShake);
        StopFeedback();
        deadAudioData?.Play();
        if (Camera.MainMaySee(Transform.Position, ViewRadius))
        {
            deathVfx?.Play(Transform.Position);
        }
    }

    private void StopFeedback()
    {
        _flash.Complete();
        _flash.Kill();
        if (shakeScaleTarget is { IsDestroyed: false } target)
        {
            target.Transform.CompleteTweens();
        }
    }

    private void SetFlash(Color color)
    {
        for (var i = 0; i < _materials.Count; i++)
        {
            _materials[i].SetOverrideColor(EmissionColor, color);
        }
    }
}
