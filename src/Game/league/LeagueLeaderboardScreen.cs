/*
 * Shows the stored league table and lets the player change nickname and avatar. The screen and the
 * editor do not call each other: the editor writes through LeagueModel.EditPlayerProfile, whose
 * OnPlayerProfileChanged event makes the screen redraw its own name and picture. Both read the
 * player's row on their first frame, and LeagueModel throws when there is none, so the table must
 * be filled before either starts.
 */
using Engine.Core;
using Engine.UI;
using Zyq.Injection;
using Zyq.Leaderboard;
using Zyq.Toolbox;
using Zyq.UI;
using Zyq.UiFramework;

namespace League;

/// <summary>The league table as stored, shown still, with the player's profile and its editor.</summary>
public sealed class LeagueLeaderboardScreen : UIScreen
{
    [Inject] private LeagueModel leagueModel = null!;
    [Inject] private LeagueManager _leagueManager = null!;

    public LeaderboardController leaderboardController = null!;
    public Label playerNameText = null!;
    public Image playerAvatar = null!;
    public PlayerProfileData playerProfileData = null!;
    public Button closeButton = null!;

    /// <summary>
    /// Stays null until the first frame subscribes, which tells OnDestroyed whether there is a
    /// handler to remove.
    /// </summary>
    private Action? _onProfileChanged;

    protected override void OnCreated() => closeButton.OnClick += Close;

    protected override void OnFirstFrame()
    {
        _onProfileChanged = ShowProfile;
        leagueModel.OnPlayerProfileChanged += _onProfileChanged;
        // The event fires only on edits, so the stored profile has to be drawn once here.
        ShowProfile();
    }

    protected override void OnDestroyed()
    {
        if (_onProfileChanged != null)
        {
            leagueModel.OnPlayerProfileChanged -= _onProfileChanged;
        }
    }

    protected override void OnOpened()
    {
        // The spread runs the lazy iterator to its end, so the controller gets a fixed list. A
        // profile edit while the screen is open updates the label and avatar, but the rows are
        // rebuilt only on the next opening.
        leaderboardController.Show([.. _leagueManager.GetLeaderboardEntries()], 0, 0);
    }

    protected override void OnClosed() => leaderboardController.Interrupt();

    private void ShowProfile()
    {
        var profile = leagueModel.GetPlayerProfile();
        playerNameText.Text = profile.Nickname;
        // The model's profile carries no picture name, so it is looked up by index; an index
        // outside the avatar list gives null and a warning.
        playerAvatar.Sprite = UiSprites.Find(playerProfileData.GetAvatar(profile.AvatarIndex));
    }
}

/// <summary>One avatar choice of the picker.</summary>
public sealed class ProfilePictureController : Behaviour
{
    public Image AvatarImage = null!;
    public Button Button = null!;
}

/// <summary>
/// Edits the player's nickname and avatar. Pressing an avatar stores it at once; confirm stores the typed
/// nickname when <see cref="NicknameRules"/> accept it, and otherwise keeps editing and shows the reason, so
/// the stored league row only ever holds an accepted name.
/// </summary>
public sealed class PlayerEditController : Behaviour
{
    [Inject] private LeagueModel _leagueModel = null!;

    public Image avatarImage = null!;
    public Label playerNameText = null!;
    public InputField playerNameInput = null!;
    public Button editNameButton = null!;
    public Button confirmEditButton = null!;
    public Template<ProfilePictureController> profilePictureTemplate = null!;
    public Transform profilePictureContainer = null!;
    public SceneObject profilePictureView = null!;
    public PlayerProfileData playerProfileData = null!;

    /// <summary>Where a refused name's reason is shown; empty while the typed name is acceptable.</summary>
    public Label errorText = null!;

    private readonly List<ProfilePictureController> _pictures = [];

    /// <summary>The avatar choices in avatar order.</summary>
    public IReadOnlyList<ProfilePictureController> Pictures => _pictures;

    /// <summary>
    /// Read from the picker's visibility instead of a separate flag, so StartEditing and EndEditing
    /// must keep toggling that view.
    /// </summary>
    public bool IsEditing => profilePictureView.ActiveSelf;

    protected override void OnFirstFrame()
    {
        editNameButton.OnClick += StartEditing;
        confirmEditButton.OnClick += Confirm;
        playerNameInput.OnValueChanged += HandleTyped;
        var profile = _leagueModel.GetPlayerProfile();
        playerNameText.Text = profile.Nickname;
        playerNameInput.SetTextWithoutNotify(profile.Nickname);
        avatarImage.Sprite = UiSprites.Find(playerProfileData.GetAvatar(profile.AvatarIndex));
        errorText.Text = string.Empty;

        profilePictureContainer.DetachAndDestroyChildren();

        _pictures.Clear();
        for (var i = 0; i < playerProfileData.Avatars.Count; i++)
        {
            // The lambda needs its own copy, because a for loop shares one variable between its
            // closures. With three avatars, every button would otherwise select index 3, which is
            // outside the list.
            var index = i;
            var picture = profilePictureTemplate.Instantiate(profilePictureContainer);
            picture.AvatarImage.Sprite = UiSprites.Find(playerProfileData.Avatars[i]);
            picture.Button.OnClick += () => SelectAvatar(index);
            _pictures.Add(picture);
        }

        EndEditing();
    }

    public void StartEditing()
    {
        editNameButton.SceneObject.SetActive(false);
        playerNameInput.SceneObject.SetActive(true);
        playerNameInput.Focus();
        playerNameInput.SelectToEnd();
        confirmEditButton.SceneObject.SetActive(true);
        profilePictureView.SetActive(true);
    }

    /// <summary>Closes the editor: the name field and confirm give way to the edit button, the name stays on its label.</summary>
    public void EndEditing()
    {
        editNameButton.SceneObject.SetActive(true);
        playerNameInput.SceneObject.SetActive(false);
        confirmEditButton.SceneObject.SetActive(false);
        profilePictureView.SetActive(false);
    }

    public void SelectAvatar(int index)
    {
        avatarImage.Sprite = UiSprites.Find(playerProfileData.GetAvatar(index));
        var profile = _leagueModel.GetPlayerProfile();
        // EditPlayerProfile overwrites both nickname and avatar index, so the stored nickname is
        // passed back in. Using the stored one, not the text in the input field, keeps an
        // unconfirmed name out of the save.
        _leagueModel.EditPlayerProfile(new PlayerProfileInfo(null, profile.Nickname, index));
    }

    public void Confirm()
    {
        if (!NicknameRules.TryNormalize(playerNameInput.Text, out var nickname, out var reason))
        {
            errorText.Text = reason;
            // Leaves before anything is stored or hidden, so the typed text remains for
            // correction.
            return;
        }

        errorText.Text = string.Empty;
        playerNameText.Text = nickname;
        // The accepted nickname can differ from what was typed, so the field is given the stored
        // form too, without notifying, since this is not typing.
        playerNameInput.SetTextWithoutNotify(nickname);
        // Read again at confirm time so that an avatar picked during this edit is kept.
        var profile = _leagueModel.GetPlayerProfile();
        _leagueModel.EditPlayerProfile(new PlayerProfileInfo(null, nickname, profile.AvatarIndex));
        EndEditing();
    }

    /// <summary>
    /// Previews the raw text on the label and checks it at each change; nothing reaches the model
    /// until Confirm.
    /// </summary>
    private void HandleTyped(string text)
    {
        playerNameText.Text = text;
        errorText.Text = NicknameRules.TryNormalize(text, out _, out var reason) ? string.Empty : reason;
    }
}
