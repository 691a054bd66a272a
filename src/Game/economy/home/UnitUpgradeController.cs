using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.Plimwork;
using Zyq.Toolbox;
using Zyq.UI;

namespace Home;

/// <summary>
/// One upgrade row: the unit's title, icon and level and the price of the next level. The level and price
/// labels keep their design texts as formats: {0} is the level; {0} the currency's inline icon name and {1}
/// the price.
/// </summary>
public sealed class UnitUpgradeButton : Behaviour
{
    public Button button = null!;
    public Label titleText = null!;
    public Label levelText = null!;
    public Label currencyText = null!;
    public Image icon = null!;

    private string _levelLabel = "{0}";
    private string _currencyLabel = "{0} {1}";

    public event Action? OnClick;

    protected override void OnCreated()
    {
        _levelLabel = levelText.Text;
        _currencyLabel = currencyText.Text;
        button.OnClick += () => OnClick?.Invoke();
    }

    protected override void OnDisabled() => OnClick = null;

    public void SetTitle(string text) => titleText.Text = text;

    public void SetIcon(Sprite? sprite)
    {
        icon.Sprite = sprite;
        icon.Enabled = sprite != null;
    }

    public void SetLevel(int level) => levelText.Text = string.Format(CultureInfo.InvariantCulture, _levelLabel, level);

    public void SetEnabled(bool enabled) => button.Interactable = enabled;

    public void ResetPrice() => currencyText.Text = string.Empty;

    public void AddPrice(string id, float value)
    {
        var price = string.Format(CultureInfo.InvariantCulture, _currencyLabel, id, value);
        currencyText.Text = currencyText.Text.Length == 0 ? price : currencyText.Text + " " + price;
    }
}

/// <summary>
/// Builds one upgrade button per configured unit, keeps every button's level, price and enabled state in
/// step with the wallet, and buys a level when a button is pressed. The enabled state is the only guard
/// against an unaffordable purchase.
/// </summary>
public sealed class UnitUpgradeController : Behaviour
{
    [Inject] private PlayerModel _playerModel = null!;
    [Inject] private CurrencyModel _currencyModel = null!;

    public Template<UnitUpgradeButton> buttonTemplate = null!;
    public Transform container = null!;
    public UnitUpgradeConfigData unitUpgradeConfigData = null!;
    public AudioData? upgradeSfx;

    private readonly Dictionary<UnitUpgradeButton, UnitCostData> _buttons = [];
    private readonly List<UnitUpgradeButton> _order = [];
    private Action<string>? _onCurrencyChanged;

    // Set by the first build, so the enable that comes before the first frame does not build as well.
    private bool _built;

    /// <summary>The buttons in row order, with their rows.</summary>
    public IReadOnlyList<UnitUpgradeButton> Buttons => _order;

    public UnitCostData RowOf(UnitUpgradeButton button) => _buttons[button];

    protected override void OnFirstFrame() => Build();

    /// <summary>
    /// A list shown again is built afresh: its buttons dropped their listeners when they went out of sight,
    /// and the new buttons are subscribed as they are made.
    /// </summary>
    protected override void OnEnabled()
    {
        if (_built)
        {
            Build();
        }
    }

    private void Build()
    {
        _built = true;
        container.DetachAndDestroyChildren();

        _buttons.Clear();
        _order.Clear();
        if (_onCurrencyChanged != null)
        {
            _currencyModel.OnCurrencyChanged -= _onCurrencyChanged;
        }

        _onCurrencyChanged ??= _ => RefreshAll();
        _currencyModel.OnCurrencyChanged += _onCurrencyChanged;
        foreach (var row in unitUpgradeConfigData.UnitCosts)
        {
            var button = buttonTemplate.Instantiate(container);
            button.SetTitle(row.UnitData.Title);
            button.SetIcon(UiSprites.Find(row.UnitData.Icon));
            _buttons[button] = row;
            _order.Add(button);
            Refresh(button, row);
            button.OnClick += () => Purchase(button, row);
        }
    }

    protected override void OnDestroyed()
    {
        if (_onCurrencyChanged != null)
        {
            _currencyModel.OnCurrencyChanged -= _onCurrencyChanged;
        }
    }

    private void RefreshAll()
    {
        foreach (var button in _order)
        {
            Refresh(button, _buttons[button]);
        }
    }

    private void Refresh(UnitUpgradeButton button, UnitCostData row)
    {
        var uid = row.UnitData.Uid;
        if (!_playerModel.TryGetUnitLevel(uid, out var level))
        {
            level = 1;
            _playerModel.SetUnitLevel(uid, level);
        }

        button.SetLevel(level);
        button.ResetPrice();
        var price = row.GetPriceAt(level);
        var currency = row.BaseCost.CurrencyData;
        button.AddPrice(currency.FontSpriteName, price);
        button.SetEnabled(price <= _currencyModel.GetValue(currency.Uid));
    }

    private void Purchase(UnitUpgradeButton button, UnitCostData row)
    {
        var uid = row.UnitData.Uid;
        _playerModel.TryGetUnitLevel(uid, out var level);
        var price = row.GetPriceAt(level);
        _currencyModel.ChangeCurrency(row.BaseCost.CurrencyData.Uid, -price);
        _playerModel.SetUnitLevel(uid, level + 1);
        upgradeSfx?.Play();
        Refresh(button, row);
    }
}

/// <summary>A unit's model in the home scene: plays the level-up effects and the attack animation when that unit's level changes.</summary>
public sealed class HomeUnitController : Behaviour
{
    public static readonly int HashLevelUp = Animator.StringToHash("Attack");

    [Inject] private PlayerModel _playerModel = null!;

    public UnitData unitData = null!;
    public Template<VfxController>[] levelUpEffects = [];
    public Animator? animator;

    private Action<string>? _onLevelChanged;
    private bool _listening;

    /// <summary>How many level-ups this model has shown.</summary>
    public int LevelUpsShown { get; private set; }

    protected override void OnFirstFrame()
    {
        _onLevelChanged ??= HandleLevelChanged;
        Listen();
    }

    /// <summary>Switched on again after its first frame: it listens again, so level-ups while it was off are not lost for later ones.</summary>
    protected override void OnEnabled()
    {
        if (_onLevelChanged != null)
        {
            Listen();
        }
    }

    private void Listen()
    {
        if (!_listening)
        {
            _playerModel.OnUnitLevelChanged += _onLevelChanged;
            _listening = true;
        }
    }

    protected override void OnDisabled()
    {
        if (_listening && _onLevelChanged != null)
        {
            _playerModel.OnUnitLevelChanged -= _onLevelChanged;
            _listening = false;
        }
    }

    private void HandleLevelChanged(string uid)
    {
        if (!string.Equals(uid, unitData.Uid, StringComparison.Ordinal))
        {
            return;
        }

        LevelUpsShown++;
        foreach (var effect in levelUpEffects)
        {
            VfxManager.Instance.Create(effect, Transform.Position);
        }

        animator?.Play(HashLevelUp, 0, 0f);
    }
}
