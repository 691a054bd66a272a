using System.Collections;
using Engine.Core;
using Engine.UI;
using Gameplay;
using Home;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.UI;
using Zyq.UiFramework;

namespace League;

/// <summary>
/// The player against a made-up opponent: the player's side shows at once, the opponent's after
/// <see cref="matchMakingDuration"/>, and <see cref="OnComplete"/> follows <see cref="onScreenDuration"/> later.
/// The screen never closes itself; the scene change removes it.
/// </summary>
public sealed class MatchMakingScreen : UIScreen
{
    [Inject] private PlayerModel playerModel = null!;
    [Inject] private LeagueModel _leagueModel = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public Label opponentNameText = null!;
    public Image opponentImage = null!;
    public SceneObject opponentGroup = null!;

    /// <summary>The searching message, shown until the opponent is found (it stands where the opponent appears).</summary>
    public SceneObject? searchingGroup;
    public Label opponentLevelText = null!;
    public Label? playerLevelText;
    public Label playerNameText = null!;
    public Image playerAvatar = null!;
    public float onScreenDuration = 1.2f;
    public float matchMakingDuration = 2f;
    public PlayerProfileData playerProfileData = null!;
    public AudioData? sfx;

    /// <summary>Raised once per opening, when the battle should start.</summary>
    public event Action? OnComplete;

    /// <summary>The player model the screen was given (the level label is left to the layout).</summary>
    public PlayerModel PlayerModel => playerModel;

    protected override void OnOpened()
    {
        var profile = _leagueModel.GetPlayerProfile();
        playerNameText.Text = profile.Nickname;
        playerAvatar.Sprite = UiSprites.Find(playerProfileData.GetAvatar(profile.AvatarIndex));
        opponentLevelText.Text = _gameInfo.OpponentLevel ?? string.Empty;
        opponentGroup.SetActive(false);
        searchingGroup?.SetActive(true);
        var opponent = _gameInfo.OpponentInfo;
        opponentNameText.Text = opponent.Nickname ?? string.Empty;
        opponentImage.Sprite = UiSprites.Find(opponent.Avatar ?? playerProfileData.GetAvatar(opponent.AvatarIndex));
        sfx?.Play();
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(matchMakingDuration);
        searchingGroup?.SetActive(false);
        opponentGroup.SetActive(true);
        yield return new WaitForSeconds(onScreenDuration);
        OnComplete?.Invoke();
    }
}
