using System.Globalization;
using Engine.Core;
using Engine.UI;
using League;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UI;
using Zyq.UiFramework;

namespace Home;

/// <summary>The home screen: the wallet's bars and the buttons that lead to play, the upgrades, the league and the settings.</summary>
public sealed class HomeScreen : UIScreen
{
    [Inject] private CurrencyModel _currencyModel = null!;

    public CurrencyBar[] currencyBars = [];
    public Button playButton = null!;
    public Button leagueButton = null!;
    public Button settingsButton = null!;
    public Button upgradesButton = null!;

    public event Action? OnPlay;

    public event Action? OnLeague;

    public event Action? OnSettings;

    public event Action? OnUpgrades;

    protected override void OnCreated()
    {
        playButton.OnClick += () => OnPlay?.Invoke();
        leagueButton.OnClick += () => OnLeague?.Invoke();
        settingsButton.OnClick += () => OnSettings?.Invoke();
        upgradesButton.OnClick += () => OnUpgrades?.Invoke();
    }

    protected override void OnFirstFrame()
    {
        foreach (var bar in currencyBars)
        {
            bar.Initialize(_currencyModel);
        }
    }
}

/// <summary>The home screen's league button: the player's avatar and trophy count, as they are when the scene starts.</summary>
public sealed class LeagueButtonController : Behaviour
{
    public const string TrophyFormat = "{0}";

    [Inject] private LeagueModel _leagueModel = null!;

    public Image avatarImage = null!;
    public Label trophyCountText = null!;
    public PlayerProfileData playerProfileData = null!;

    protected override void OnFirstFrame()
    {
        avatarImage.Sprite = UiSprites.Find(playerProfileData.GetAvatar(_leagueModel.GetPlayerProfile().AvatarIndex));
        trophyCountText.Text = string.Format(CultureInfo.InvariantCulture, TrophyFormat, _leagueModel.GetPlayerScore());
    }
}

/// <summary>Opens a fixed link with the platform when its button is pressed.</summary>
public sealed class ExternalUrlButtonController : Behaviour
{
    public Button button = null!;
    public string url = string.Empty;

    protected override void OnCreated() => button.OnClick += () => Application.OpenUrl(url);
}

/// <summary>The upgrade list over the home screen, with a button that closes it.</summary>
public sealed class UpgradesScreen : UIScreen
{
    public Button closeButton = null!;

    protected override void OnCreated() => closeButton.OnClick += Close;
}
