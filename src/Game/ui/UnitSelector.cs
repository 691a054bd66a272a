using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Gameplay.Data;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.Toolbox;
using Zyq.UI;
using Zyq.UiFramework;

namespace Gameplay.UI;

/// <summary>
/// The player's control over the battle: one button per unit the player may spawn. Holding a button selects
/// its unit and keeps the player's spawner on; releasing switches it off. Each button shows the unit's cost
/// and how much of it the spawn currency covers; a bar shows the spawn currency itself.
/// </summary>
public sealed class UnitSelectorScreen : UIScreen
{
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public Template<UnitSelectorButton> buttonTemplate = null!;
    public Transform container = null!;
    public TeamConfigData teamConfigData = null!;
    public SpawnConfigData spawnConfigData = null!;
    public Slider spawnCurrencyBar = null!;
    public Label spawnQuantityText = null!;
    public SceneObject spawnCurrencyBarGroup = null!;

    private readonly List<KeyValuePair<UnitSelectorButton, SpawnData>> _buttons = [];
    private string _spawnQuantityLabel = "{0}/{1}";
    private SpawnerController? _spawnerController;
    private ICurrencyInfo? _currencyInfo;
    private bool _isPressed;
    private UnitSelectorButton? _heldButton;
    private int _shownWhole = int.MinValue;
    private IndexedTexts? _spawnQuantityTexts;

    /// <summary>The buttons with their units, in creation order.</summary>
    public IReadOnlyList<KeyValuePair<UnitSelectorButton, SpawnData>> Buttons => _buttons;

    /// <summary>A button is held.</summary>
    public bool IsPressed => _isPressed;

    protected override void OnCreated()
    {
        _spawnQuantityLabel = spawnQuantityText.Text;
        container.RemoveAllChildren();
    }

    protected override void OnFirstFrame()
    {
        var player = teamConfigData.PlayerTeam;
        _spawnerController = _teamManager.GetSpawner(player);
        _currencyInfo = _teamManager.GetCurrencyInfo(player);
        spawnCurrencyBarGroup.SetActive(_gameInfo.SpawnCurrencyEnabled);
        foreach (var entry in spawnConfigData.Spawns)
        {
            if (_gameInfo.Units.Count > 0 && !_gameInfo.Units.Contains(entry.UnitData))
            {
                continue;
            }

            var button = buttonTemplate.Instantiate(container);
            button.SetTitle(entry.UnitData.Title);
            button.SetIcon(UiSprites.Find(entry.UnitData.Icon));
            button.SetSpawnCurrencyEnabled(_gameInfo.SpawnCurrencyEnabled);
            button.SetHotkey(_buttons.Count < 9 ? Key.Digit1 + _buttons.Count : Key.None);
            button.OnDown += () =>
            {
                _spawnerController.SetUnit(entry);
                _isPressed = true;
                _heldButton = button;
            };

            // Only the release of the button that went down last lets go: with two number keys rolled
            // (the next pressed before the last released), the earlier key's release must not stop the
            // spawner while the later one is still held.
            button.OnUp += () =>
            {
                if (ReferenceEquals(_heldButton, button))
                {
                    _isPressed = false;
                    _heldButton = null;
                }
            };
            _buttons.Add(new KeyValuePair<UnitSelectorButton, SpawnData>(button, entry));
        }

        _spawnQuantityTexts = new IndexedTexts((int)MathF.Floor(spawnConfigData.MaxSpawnCurrency) + 1, FormatSpawnQuantity);
        _currencyInfo.OnCurrencyChanged += HandleCurrencyChanged;
        HandleCurrencyChanged(spawnConfigData.SpawnCurrency.Uid);
    }

    protected override void OnEveryFrame()
    {
        if (_spawnerController == null || _currencyInfo == null)
        {
            return;
        }

        if (_spawnerController.Enabled != _isPressed)
        {
            _spawnerController.Enabled = _isPressed;
        }

        var amount = _currencyInfo.GetValue(spawnConfigData.SpawnCurrency.Uid);
        for (var i = 0; i < _buttons.Count; i++)
        {
            var (button, spawn) = _buttons[i];
            button.SetQuantity((int)spawn.SpawnCost);
            button.SetProgress(spawn.SpawnCost > 0f ? MathF.Min(1f - (amount / spawn.SpawnCost), 1f) : 0f);
            button.SetInteractable(amount >= spawn.SpawnCost);
        }
    }

    protected override void OnClosed()
    {
        _isPressed = false;
        _heldButton = null;
        if (_spawnerController != null)
        {
            _spawnerController.Enabled = false;
        }
    }

    protected override void OnDestroyed()
    {
        if (_currencyInfo != null)
        {
            _currencyInfo.OnCurrencyChanged -= HandleCurrencyChanged;
        }
    }

    private void HandleCurrencyChanged(string id)
    {
        if (id != spawnConfigData.SpawnCurrency.Uid || _currencyInfo == null)
        {
            return;
        }

        var amount = _currencyInfo.GetValue(id);
        spawnCurrencyBar.Value = amount / spawnConfigData.MaxSpawnCurrency;
        var whole = (int)MathF.Floor(amount);
        if (whole != _shownWhole)
        {
            _shownWhole = whole;
            spawnQuantityText.Text = _spawnQuantityTexts?[whole] ?? FormatSpawnQuantity(whole);
        }
    }

    private string FormatSpawnQuantity(int whole) =>
        string.Format(CultureInfo.InvariantCulture, _spawnQuantityLabel, whole, spawnConfigData.MaxSpawnCurrency);
}

/// <summary>
/// One unit button: icon, title, cost and the refill overlay showing the part of the cost not yet covered.
/// A pointer going down or up on it, or its number key (1 to 9, in button order) going down or up, raises <see cref="OnDown"/>
/// and <see cref="OnUp"/>.
/// </summary>
public sealed class UnitSelectorButton : Behaviour
{
    private static readonly IndexedTexts Numbers = IndexedTexts.Numbers(100);

    public Label titleText = null!;
    public Label quantityText = null!;
    public Image refillImage = null!;
    public Image iconImage = null!;
    public Button button = null!;
    public SceneObject spawnCurrencyGroup = null!;
    public Label? hotkeyText;

    /// <summary>Shown while the button is held, by pointer or key, so the player sees which unit is launching.</summary>
    public SceneObject? heldMarker;

    private Key _hotkey;
    private bool _keyHeld;
    private int _quantity = int.MinValue;

    public event Action? OnDown;

    public event Action? OnUp;

    /// <summary>The number key that holds this button, or <see cref="Key.None"/>.</summary>
    public Key Hotkey => _hotkey;

    public void SetTitle(string text) => titleText.Text = text;

    public void SetIcon(Sprite? sprite) => iconImage.Sprite = sprite;

    public void SetQuantity(int value)
    {
        if (value == _quantity)
        {
            return;
        }

        _quantity = value;
        quantityText.Text = Numbers[value];
    }

    public void SetProgress(float value) => refillImage.FillAmount = value;

    public void SetInteractable(bool value) => button.Interactable = value;

    public void SetSpawnCurrencyEnabled(bool value) => spawnCurrencyGroup.SetActive(value);

    public void SetHotkey(Key key)
    {
        _hotkey = key;
        if (hotkeyText != null)
        {
            hotkeyText.Text = key == Key.None ? string.Empty : ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture);
            hotkeyText.SceneObject.SetActive(key != Key.None);
        }
    }

    protected override void OnCreated()
    {
        var events = SceneObject.GetComponent<PointerEvents>() ?? SceneObject.AddComponent<PointerEvents>();
        events.OnDown += _ => Press();
        events.OnUp += _ => Release();
    }

    protected override void OnEveryFrame()
    {
        if (_hotkey == Key.None)
        {
            return;
        }

        if (Input.GetKeyDown(_hotkey))
        {
            _keyHeld = true;
            Press();
        }
        else if (_keyHeld && !Input.GetKey(_hotkey))
        {
            _keyHeld = false;
            Release();
        }
    }

    protected override void OnDisabled()
    {
        _keyHeld = false;
        SetHeldLook(false);
    }

    private void Press()
    {
        SetHeldLook(true);
        OnDown?.Invoke();
    }

    private void Release()
    {
        SetHeldLook(false);
        OnUp?.Invoke();
    }

    private void SetHeldLook(bool held) => heldMarker?.SetActive(held);
}

/// <summary>Holds the match's onboarding overlay until the match is decided.</summary>
public sealed class OnboardingScreen : UIScreen
{
    [Inject] private GameInfo _gameInfo = null!;

    protected override void OnFirstFrame()
    {
        _gameInfo.OnboardingStep?.InstantiateObject(Transform);
        // Decided: a winning team, or a tie (which leaves the winning team unset but records the result).
        this.WaitUntil(() => _gameInfo.WinningTeam != null || _gameInfo.GameResult != null, Close);
    }
}

/// <summary>Shows a hold-to-fire hint whenever the player has not spawned for a while.</summary>
public sealed class HoldToFireOnboardingStep : Behaviour
{
    [Inject] private UnitManager _unitManager = null!;

    public TeamConfigData teamConfigData = null!;
    public SceneObject container = null!;
    public float cooldown = 4f;
    public float delayBeforeFirstShow = 1.5f;

    private float _time;
    private Action<UnitController>? _onUnitAdded;

    protected override void OnCreated() => container.SetActive(false);

    protected override void OnFirstFrame()
    {
        _onUnitAdded = HandleUnitAdded;
        _unitManager.OnUnitAdded += _onUnitAdded;
        _time = delayBeforeFirstShow;
    }

    protected override void OnEveryFrame()
    {
        if (_time > 0f)
        {
            _time -= Time.DeltaTime;
        }
        else if (!container.ActiveSelf)
        {
            container.SetActive(true);
        }
    }

    protected override void OnDestroyed()
    {
        if (_onUnitAdded != null)
        {
            _unitManager.OnUnitAdded -= _onUnitAdded;
        }
    }

    private void HandleUnitAdded(UnitController unit)
    {
        if (!ReferenceEquals(unit.TeamData, teamConfigData.PlayerTeam))
        {
            return;
        }

        container.SetActive(false);
        _time = cooldown;
    }
}
