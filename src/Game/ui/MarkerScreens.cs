/*
 * Screens and helpers that hang markers over things in the arena. CampHealthScreen takes one
 * HealthSliderBar per team from a pool on its first frame and binds it to that team's camp; from
 * then on the bar redraws itself from the camp's hit point events. WallHintScreen instead waits
 * for the camera blend to finish, pins the walls it finds, and hands the pins back to its pool
 * after a set time. HintPins holds the steps for putting up a pooled pin, so that screens with
 * their own pools share them.
 */
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Gameplay.Data;
using Home;
using Zyq.Injection;
using Zyq.Toolbox;
using Zyq.UI;
using Zyq.UiFramework;

namespace Gameplay.UI;

/// <summary>A health bar over something with hit points (a camp in the end sequence).</summary>
public sealed class HealthSliderBar : Behaviour
{
    public Slider slider = null!;
    public Label? healthText;
    /// <summary>
    /// When set, each refresh shows the bar and hides it again after delayBeforeHide seconds;
    /// otherwise visibility is left alone.
    /// </summary>
    public bool showOnHit;
    public float delayBeforeHide = 1f;
    /// <summary>
    /// The part that showOnHit switches on and off; when null, the bar's whole object is switched
    /// instead.
    /// </summary>
    public SceneObject? visuals;

    /// <summary>Takes the colour of the team whose camp the bar shows, when the screen knows the team.</summary>
    public Image? teamColorImage;

    private IUnitHp? _unitHp;
    private Action? _refresh;
    private Action? _clear;
    private Action? _hideShown;
    private RoutineHandle _hide;
    private IndexedTexts? _hpTexts;

    /// <summary>The hit points shown.</summary>
    public IUnitHp? UnitHp => _unitHp;

    public void Initialize(IUnitHp unitHp)
    {
        _unitHp = unitHp;
        // One text for each whole number from 0 to the rounded-up maximum, hence the extra one: a
        // maximum of 99.5 gives 101 texts, 0 to 100. A later call with the same count reuses the
        // table.
        var count = (int)MathF.Ceiling(unitHp.MaxHp) + 1;
        if (healthText != null && (_hpTexts == null || _hpTexts.Count != count))
        {
            _hpTexts = IndexedTexts.Numbers(count);
        }

        _refresh ??= Refresh;
        _clear ??= Clear;
        if (showOnHit)
        {
            (visuals ?? SceneObject).SetActive(false);
        }
        else
        {
            unitHp.OnHpInitialized += _refresh;
        }

        unitHp.OnHpChanged += _refresh;
        unitHp.OnBeforeDead += _clear;
        Refresh();
    }

    public void Refresh()
    {
        if (_unitHp == null)
        {
            return;
        }

        // A maximum of zero gives an empty bar instead of a division by zero; 30 of 120 hit points
        // gives 0.25.
        slider.Value = _unitHp.MaxHp > 0f ? _unitHp.Hp / _unitHp.MaxHp : 0f;
        if (healthText != null)
        {
            // Rounded up, so 0.2 hit points still reads 1 and 0 appears only when nothing is left.
            var hp = (int)MathF.Ceiling(_unitHp.Hp);
            healthText.Text = _hpTexts?[hp] ?? hp.ToString(CultureInfo.InvariantCulture);
        }

        if (showOnHit)
        {
            (visuals ?? SceneObject).SetActive(true);
            // A new hit restarts the wait: with a delay of 1 s, hits at 0 s and 0.6 s hide the bar
            // at 1.6 s, not at 1 s.
            StopRoutine(_hide);
            _hideShown ??= () => (visuals ?? SceneObject).SetActive(false);
            _hide = this.WaitForSeconds(delayBeforeHide, _hideShown);
        }
    }

    /// <summary>Stops following the hit points; the bar keeps its last value.</summary>
    public void Clear()
    {
        if (_unitHp == null)
        {
            return;
        }

        _unitHp.OnHpChanged -= _refresh;
        _unitHp.OnBeforeDead -= _clear;
        // Removing a handler that was never added does nothing, so this also suits showOnHit bars,
        // which skip this event.
        _unitHp.OnHpInitialized -= _refresh;
    }
}

/// <summary>Puts a health bar over every camp (opened by the end sequence).</summary>
public sealed class CampHealthScreen : UIScreen
{
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private Camera _camera = null!;

    public Template<HealthSliderBar> healthBarTemplate = null!;
    public Canvas? canvas;

    private TemplatePool<HealthSliderBar> _pool = null!;
    private Transform _transform = null!;
    private readonly List<HealthSliderBar> _bars = [];

    /// <summary>The bars shown, in team order.</summary>
    public IReadOnlyList<HealthSliderBar> Bars => _bars;

    protected override void OnCreated()
    {
        _pool = new TemplatePool<HealthSliderBar>();
        _transform = Transform;
    }

    protected override void OnFirstFrame()
    {
        var teams = _teamManager.GetTeams();
        for (var i = 0; i < teams.Count; i++)
        {
            var camp = _teamManager.GetSpawner(teams[i]).CampController;
            var bar = _pool.Get(healthBarTemplate);
            bar.Transform.SetParent(_transform, worldPositionStays: false);
            bar.Initialize(camp);
            if (bar.teamColorImage != null)
            {
                bar.teamColorImage.Color = teams[i].Color;
            }

            bar.SceneObject.SetActive(true);
            // A template without a WorldTargetPin still works; its bar just does not follow the
            // camp.
            bar.GetComponent<WorldTargetPin>()?.Follow(canvas ?? GetComponentInParent<Canvas>(), _camera, camp.Transform);

            _bars.Add(bar);
        }
    }
}

/// <summary>Marks every wall for a short time once the camera has settled on the arena.</summary>
public sealed class WallHintScreen : UIScreen
{
    [Inject] private Camera _camera = null!;
    [Inject(InjectConstant.MainCamera)] private CameraBlendCompleteNotifier _blendCompleteNotifier = null!;

    public Template<WorldTargetPin> hintTemplate = null!;
    public GameplayConfigData gameplayConfig = null!;

    private TemplatePool<WorldTargetPin> _pool = null!;
    private readonly List<WorldTargetPin> _hints = [];
    private readonly List<Wall> _walls = [];
    /// <summary>
    /// Non-null only while subscribed, which is how OnDestroyed knows whether there is a handler to
    /// remove.
    /// </summary>
    private Action? _onBlendComplete;

    /// <summary>The pins shown now.</summary>
    public IReadOnlyList<WorldTargetPin> Hints => _hints;

    protected override void OnFirstFrame()
    {
        _pool = new TemplatePool<WorldTargetPin>();
        _onBlendComplete = HandleBlendComplete;
        _blendCompleteNotifier.OnBlendComplete += _onBlendComplete;
    }

    protected override void OnDestroyed()
    {
        if (_onBlendComplete != null)
        {
            _blendCompleteNotifier.OnBlendComplete -= _onBlendComplete;
        }
    }

    private void HandleBlendComplete()
    {
        // Unsubscribes before anything else, because the notifier can report again and each report
        // would add another set of pins.
        _blendCompleteNotifier.OnBlendComplete -= _onBlendComplete;
        _onBlendComplete = null;
        SceneObject.FindAll(_walls);
        var canvas = GetComponentInParent<Canvas>();
        foreach (var wall in _walls)
        {
            _hints.Add(HintPins.Show(_pool, hintTemplate, Transform, canvas, _camera, wall.HintSpot));
        }

        _walls.Clear();
        this.WaitForSeconds(gameplayConfig.WallWarningDuration, ReturnHints);
    }

    private void ReturnHints()
    {
        foreach (var pin in _hints)
        {
            _pool.Put(pin);
        }

        // Emptied along with the return, so Hints does not list pins the pool may hand out again.
        _hints.Clear();
    }
}

/// <summary>The hint screens' pins: taken from the screen's pool, shown under the screen, following their mark.</summary>
internal static class HintPins
{
    /// <summary>
    /// The caller keeps the returned pin and must put it back into the same pool when its mark is
    /// no longer needed.
    /// </summary>
    public static WorldTargetPin Show(TemplatePool<WorldTargetPin> pool, Template<WorldTargetPin> template, Transform screen, Canvas? canvas, Camera camera, Transform target)
    {
        var pin = pool.Get(template);
        pin.Transform.SetParent(screen, worldPositionStays: false);
        pin.SceneObject.SetActive(true);
        pin.Follow(canvas, camera, target);
        return pin;
    }
}
