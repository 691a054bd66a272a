using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Plimwork;
using Zyq.Toolbox;

namespace Gameplay;

/// <summary>
/// A multiplier gate: hidden under the floor until <see cref="GameplayConfigData.MultiplierStartTime"/>
/// into the round, then every unit that flies through it gets <see cref="multiplyValue"/> − 1 copies beside
/// it, at right angles to its team's direction of travel, thrown on toward the team's destination.
/// </summary>
public sealed class Multiplier : Behaviour
{
    /// <summary>Local height at which a gate waits out of sight.</summary>
    public const float HiddenHeight = -10f;

    public static readonly int EmissionColor = Material.EmissionColorId;

    private static readonly Color FlashEnd = new(0.001f, 0.001f, 0.001f, 1f);

    [Inject] private UnitManager _unitManager = null!;
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public GameplayConfigData gameplayConfigData = null!;
    public Template<VfxController>? spawnVfx;
    public Transform? spawnVfxSpot;
    public WorldText? multiplierText;
    public WorldText? multiplierTextBack;
    public int multiplyValue = 2;
    public int clonedUnitLayer;
    public float shakeScaleStrength = 0.5f;
    public float shakeScaleDuration = 0.25f;
    public int shakeVibrato = 3;
    public Transform? shakeScaleTarget;
    public Color hitColor = new(1f, 0f, 0f, 1f);
    public float hitColorDuration = 0.3f;
    public List<Renderer> renderers = [];
    public FeedbackData? hitFeedback;
    public Template<VfxController>? cloneVfx;
    public AudioData? cloneSfx;

    private readonly List<Material> _materials = [];
    private int _tweensReserved;
    private Transform _transform = null!;
    private Vector3 _originPosition;
    private Action? _onRoundStarted;

    /// <summary>The gate stands at its authored place (it has risen).</summary>
    public bool IsRaised => _transform.LocalPosition == _originPosition;

    public IReadOnlyList<Material> Materials => _materials;

    protected override void OnCreated()
    {
        _transform = Transform;
        _originPosition = _transform.LocalPosition;
        _transform.LocalPosition = new Vector3(_originPosition.X, HiddenHeight, _originPosition.Z);
        if (multiplierText != null)
        {
            multiplierText.Text = string.Format(CultureInfo.InvariantCulture, multiplierText.Text, multiplyValue);
            if (multiplierTextBack != null)
            {
                multiplierTextBack.Text = multiplierText.Text;
            }
        }

        foreach (var renderer in renderers)
        {
            foreach (var material in renderer.SharedMaterials)
            {
                material.EmissionColor = Color.Black;
                _materials.Add(material);
            }
        }
    }

    protected override void OnFirstFrame()
    {
        _onRoundStarted = HandleRoundStarted;
        _roundTimeManager.OnRoundTimeStarted += _onRoundStarted;
        // A pass flashes every material and shakes the gate: those tweens readied now, so a pass starts them
        // without allocating even when the gates flash at once.
        _tweensReserved = _materials.Count + 1;
        Tweens.Reserve(_tweensReserved);
        // The rise's burst, readied so the gates rising together make none.
        VfxManager.ReserveOneEach(spawnVfx);
    }

    protected override void OnDestroyed()
    {
        StopMaterialTweens();
        shakeScaleTarget?.CompleteTweens();
        Tweens.Release(_tweensReserved);
        _tweensReserved = 0;
        if (_onRoundStarted != null)
        {
            _roundTimeManager.OnRoundTimeStarted -= _onRoundStarted;
        }
    }

    protected override void OnTriggerEntry(Collider other) => Pass(other.Transform.SceneObject.GetComponent<UnitController>());

    /// <summary>Multiplies <paramref name="unit"/> as if it had flown through the gate (nothing for none).</summary>
    public void Pass(UnitController? unit)
    {
        if (unit == null || unit.TeamData is not { } team)
        {
            return;
        }

        var spawner = _teamManager.GetSpawner(team);
        var d = MathUtil.NormalizedOrZero(spawner.SpawnDestination.Position - spawner.SpawnOrigin.Position);
        // Clones are made at the level the team makes this kind at, like the unit that passed.
        var multipliers = spawner.GetUnitMultipliers(unit.UnitData);
        for (var i = 0; i < multiplyValue - 1; i++)
        {
            var p = unit.Transform.Position;
            var offset = (unit.BodyCollider.Radius * i) + 1f;
            var c = new Vector3(p.X - (d.Z * offset), p.Y, p.Z + (d.X * offset));
            _unitManager.Create(new UnitCreateInfo
            {
                UnitData = unit.UnitData,
                TeamData = team,
                Origin = c,
                Destination = spawner.SpawnDestination,
                AttackPowerMultiplier = multipliers.AttackPower,
                HpMultiplier = multipliers.Hp,
                LayerMask = clonedUnitLayer,
            });
            cloneVfx?.Play(c);
            cloneSfx?.Play();
        }

        if (shakeScaleTarget != null)
        {
            shakeScaleTarget.CompleteTweens();
            shakeScaleTarget.ShakeScale(shakeScaleDuration, shakeScaleStrength, shakeVibrato, 90f, fadeOut: true);
        }

        StopMaterialTweens();
        foreach (var material in _materials)
        {
            material.EmissionColor = hitColor;
            material.TweenColor(EmissionColor, FlashEnd, hitColorDuration).SetEase(Ease.OutQuad);
        }

        hitFeedback?.Play();
    }

    private void HandleRoundStarted()
    {
        if (!_gameInfo.MultiplierEnabled)
        {
            return;
        }

        this.WaitForSeconds(gameplayConfigData.MultiplierStartTime, Rise);
    }

    private void Rise()
    {
        _transform.LocalPosition = _originPosition;
        if (spawnVfx != null && spawnVfxSpot != null)
        {
            spawnVfx.Play(spawnVfxSpot.Position);
        }
    }

    private void StopMaterialTweens()
    {
        foreach (var material in _materials)
        {
            material.CompleteTweens();
            material.KillTweens();
        }
    }
}

/// <summary>Plays the gates' sound once, when the gates rise.</summary>
public sealed class MultiplierManager : Behaviour
{
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public GameplayConfigData gameplayConfigData = null!;
    public AudioData? multiplierSfx;

    private Action? _onRoundStarted;

    protected override void OnFirstFrame()
    {
        if (!_gameInfo.MultiplierEnabled)
        {
            return;
        }

        _onRoundStarted = () => this.WaitForSeconds(gameplayConfigData.MultiplierStartTime, () => multiplierSfx?.Play());
        _roundTimeManager.OnRoundTimeStarted += _onRoundStarted;
    }

    protected override void OnDestroyed()
    {
        if (_onRoundStarted != null)
        {
            _roundTimeManager.OnRoundTimeStarted -= _onRoundStarted;
        }
    }
}

/// <summary>A wall: a unit still flying from its spawner that touches it is cancelled; landed units pass. Carries the wall hint's spot.</summary>
public sealed class Wall : Behaviour
{
    public Transform hintSpot = null!;

    public Transform HintSpot => hintSpot;

    protected override void OnTriggerEntry(Collider other) => other.Transform.SceneObject.GetComponent<UnitController>()?.Cancel();
}
