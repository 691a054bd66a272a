/*
 * Boots the whole game headless on a temporary data folder, drives it with clicks and key presses,
 * and checks the models, screens and analytics file that result. Any save or replaced content has
 * to be written before GameBoot.Start, because the stored win count decides whether the boot leads
 * to an onboarding battle or to the home screen. After the boot, the tests wait on conditions with
 * RunUntil and read shared state from the injection container. A finished match is simulated by
 * ReturnHome, which stores a result in GameInfo and loads the home scene, where it is booked.
 */
using Engine.Core;
using Engine.Input;
using Game.Startup;
using Gameplay;
using League;
using Newtonsoft.Json.Linq;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Home.Tests;

/// <summary>The home scene booted headless: booking a returned match, onboarding, play and matchmaking, upgrades and the profile editor, all through the input layer.</summary>
[Collection("Engine")]
public sealed class HomeSceneScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so saves and analytics lines of one
    /// test can't reach another.
    /// </summary>
    private readonly TempDataFolder _data = new("home");

    /// <summary>
    /// Runs after the test method has ended and its host is disposed, so the folder is deleted once
    /// the game no longer runs on it.
    /// </summary>
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Looked up again on each access, as are the properties below, so they give the objects of the
    /// current boot and have to be read after GameBoot.Start.
    /// </summary>
    private static Injector Injector => InjectionContainer.Instance.Injector;

    private static GameInfo Info => Injector.Get<GameInfo>()!;

    private static PlayerModel Player => Injector.Get<PlayerModel>()!;

    private static UIFrame Frame => Injector.Get<UIFrame>()!;

    /// <summary>
    /// Indexed by the number of wins: a player with one win plays Levels[1].
    /// </summary>
    private static IReadOnlyList<OnboardingLevelData> Levels => GameSetup.Content!.Get<OnboardingConfigData>("Onboarding").OnboardingLevels;

    private static bool InScene(string name) => SceneManager.ActiveSceneName == name;

    /// <summary>The level progression events the local analytics service received, as "status id".</summary>
    private List<string> Progression()
    {
        // No file yet counts as no events. Lines are kept in file order, so the tests can compare
        // the sequence of starts and summaries.
        var path = _data.File("analytics", "gameanalytics.jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(JObject.Parse).Where(l => (string?)l["call"] == "progression").Select(l => l["status"] + " " + l["id"]).ToList()
            : [];
    }

    /// <summary>Records <paramref name="result"/> for the match in progress and returns to the home scene, as the match flow does.</summary>
    private static void ReturnHome(Engine.Hosting.HeadlessHost host, GameResult result)
    {
        // The result has to be in place before the scene loads, since the home scene books it on
        // arrival and then clears it.
        Info.GameResult = result;
        SceneManager.LoadScene(HomeScene.Name);
        Assert.True(host.RunUntil(() => InScene(HomeScene.Name), 10), "the home scene did not load");
    }

    private static HomeScreen WaitForHomeScreen(Engine.Hosting.HeadlessHost host)
    {
        // The scene is checked first, so the screen is asked for only when the home scene is
        // active. Two more frames then pass before a caller may click.
        Assert.True(host.RunUntil(() => InScene(HomeScene.Name) && Frame.Get<HomeScreen>().IsOpened, 300), "the home screen did not open");
        host.RunFrames(2);
        return Frame.Get<HomeScreen>();
    }

    /// <summary>
    /// No save is written, so the player is new with zero wins and gets Levels[0]. The match record
    /// must carry that level's own values.
    /// </summary>
    [Fact]
    public void FirstLaunch_NewPlayer_StartsOnboardingLevelZeroAtOnce()
    {
        using var host = GameBoot.Start(_data.Path, seed: 3);
        Assert.True(host.RunUntil(() => InScene(GameplayScene.Name), 120), "the first launch did not start a battle");

        var level = Levels[0];
        Assert.True(Player.IsNewPlayer);
        Assert.Equal(level.Units, Info.Units);
        // Compared by reference: the level's template itself is handed over.
        Assert.Same(level.ArenaController, Info.ArenaController);
        Assert.NotNull(Info.OnboardingStep);
        Assert.False(Info.HomeEnabled);
        Assert.Equal(level.CompleteOnPlayerWin, Info.CompleteOnPlayerWin);
        Assert.Equal(level.SpawnCurrencyEnabled, Info.SpawnCurrencyEnabled);
        Assert.Equal(level.SpawnTime, Info.SpawnTime);
        Assert.Same(level.AiProfile, Info.AiProfile);
        Assert.NotNull(Info.AiProfile);
        Assert.Null(Info.GameResult);
        Assert.Equal(["Start Level_0"], Progression());
    }

    /// <summary>
    /// The save starts at one win and one battle. Each result brings the battles to 2, but only a
    /// win brings the wins to 2 and so leads to Levels[2]. A loss or a tie repeats Levels[1], and a
    /// tie is reported as "Fail".
    /// </summary>
    [Theory]
    [InlineData(GameResult.Win, 2, "Complete")]
    [InlineData(GameResult.Lose, 1, "Fail")]
    [InlineData(GameResult.Tie, 1, "Fail")]
    public void Return_FromAnOnboardingMatch_CountsTheBattleAndOnlyAWinAdvances(GameResult result, int winsAfter, string summary)
    {
        HomeTestSupport.WritePlayerSave(_data.Path, winCount: 1, battleCount: 1);
        using var host = GameBoot.Start(_data.Path, seed: 3);
        Assert.True(host.RunUntil(() => InScene(GameplayScene.Name), 120), "an onboarding player did not go straight to battle");
        Assert.False(Player.IsNewPlayer);
        Assert.Equal(Levels[1].Units, Info.Units);

        ReturnHome(host, result);
        // ReturnHome has already seen the home scene active, so this wait can't be met by the
        // match that has just ended.
        Assert.True(host.RunUntil(() => InScene(GameplayScene.Name), 10), "the next onboarding battle did not start");

        Assert.Equal(2, Player.PlayerSave.BattleCount);
        Assert.Equal(winsAfter, Player.PlayerSave.WinCount);
        Assert.Equal(Levels[winsAfter].Units, Info.Units);
        Assert.Null(Info.GameResult);
        Assert.Null(Info.WinningTeam);

        // The summary reports the level the match was started as, before the win is counted.
        Assert.Equal(["Start Level_1", summary + " Level_1", "Start Level_" + winsAfter], Progression());
    }

    /// <summary>
    /// With 3 shipped levels the save holds 2 wins, so Levels[2] is played, and the win makes 3,
    /// which leaves no level to start. The 4 battles differ from the wins on purpose of the check:
    /// the level follows the wins, as index 4 does not exist.
    /// </summary>
    [Fact]
    public void Win_OnTheLastOnboardingLevel_OpensTheHomeScreen()
    {
        HomeTestSupport.WritePlayerSave(_data.Path, winCount: HomeTestSupport.ShippedOnboardingLevels - 1, battleCount: 4);
        using var host = GameBoot.Start(_data.Path, seed: 3);
        Assert.True(host.RunUntil(() => InScene(GameplayScene.Name), 120));
        Assert.True(Info.RoundTimeEnabled);
        Assert.True(Info.SpawnCurrencyEnabled);

        ReturnHome(host, GameResult.Win);
        WaitForHomeScreen(host);
        // Keeps running to show that the home screen stays and does not give way to another
        // battle.
        host.RunFrames(30);

        Assert.True(InScene(HomeScene.Name));
        Assert.Equal(Levels.Count, Player.PlayerSave.WinCount);
        Assert.False(SceneObject.FindFirst<HomeManager>()!.IsOnboarding);
    }

    /// <summary>
    /// A new player goes to battle even when there is no level to play, and the match gets the
    /// settings of a match without a level. One booked battle then opens the home screen, although
    /// it was lost and the wins are still 0.
    /// </summary>
    [Fact]
    public void FirstLaunch_EmptyOnboardingList_StillStartsABattleAndTheHomeScreenFollowsIt()
    {
        var content = ContentCopy.WithReplacedFile("onboarding.json", """{ "OnboardingConfigData": [ { "Id": "Onboarding", "onboardingLevels": [] } ] }""");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the content folder it was loaded from.
            using var host = GameBoot.Start(_data.Path, seed: 3, content: ContentDatabase.Load(content.FullName));
            Assert.True(host.RunUntil(() => InScene(GameplayScene.Name), 120), "a new player without onboarding did not start a battle");
            Assert.Empty(Info.Units);
            Assert.True(Info.HomeEnabled);
            Assert.Null(Info.ArenaController);

            ReturnHome(host, GameResult.Lose);
            WaitForHomeScreen(host);
            Assert.Equal(1, Player.PlayerSave.BattleCount);
            Assert.Equal(0, Player.PlayerSave.WinCount);
        }
        finally
        {
            // The copy lies outside the test's data folder, so Dispose would not remove it.
            content.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Follows matchmaking through its two phases, first the search with the opponent hidden, then
    /// the opponent on screen, and times the whole against the screen's own durations.
    /// </summary>
    [Fact]
    public void Play_Pressed_ShowsTheOpponentAfterTheSearchAndStartsALeagueBattleWhenMatchmakingCompletes()
    {
        HomeTestSupport.WriteGraduatedPlayer(_data.Path);
        using var host = GameBoot.Start(_data.Path, seed: 3);
        var home = WaitForHomeScreen(host);
        var matchmaking = Frame.Get<MatchMakingScreen>();
        // Negative means not completed yet; the handler replaces it with the game time. It is
        // attached before the click, so the event can't be missed.
        var completedAt = -1f;
        matchmaking.OnComplete += () => completedAt = Time.GameTime;

        // No frames run after the click, so the wait below stops as soon as the screen opens and
        // openedAt is not taken late.
        host.Click(home.playButton, framesAfter: 0);
        Assert.True(host.RunUntil(() => matchmaking.IsOpened, 5));
        var openedAt = Time.GameTime;
        Assert.False(matchmaking.opponentGroup.ActiveSelf);
        Assert.True(matchmaking.searchingGroup!.ActiveInHierarchy, "the search message is not shown while searching");
        Assert.Equal(Info.OpponentInfo.Nickname, matchmaking.opponentNameText.Text);
        Assert.Equal(Injector.Get<LeagueModel>()!.GetPlayerProfile().Nickname, matchmaking.playerNameText.Text);

        // Runs to 0.05 seconds before the end of the search, where the opponent must still be
        // hidden. The next wait then catches the moment it appears.
        host.RunUntil(() => Time.GameTime - openedAt >= matchmaking.matchMakingDuration - 0.05f, 600);
        Assert.False(matchmaking.opponentGroup.ActiveSelf);
        Assert.True(host.RunUntil(() => matchmaking.opponentGroup.ActiveSelf, 10), "the opponent was not shown after the search");
        Assert.False(matchmaking.searchingGroup.ActiveInHierarchy, "the search message stays under the opponent that was found");
        Assert.True(completedAt < 0f, "matchmaking completed before the opponent had been on screen");

        Assert.True(host.RunUntil(() => completedAt >= 0f, 600), "matchmaking never completed");
        var expected = matchmaking.matchMakingDuration + matchmaking.onScreenDuration;
        // The upper margin is two frames at 60 a second, about 0.033 seconds, because completion
        // can only be noticed on a frame at or after the due time.
        Assert.InRange(completedAt - openedAt, expected - 0.02f, expected + (2f / 60f));
        Assert.True(host.RunUntil(() => InScene(GameplayScene.Name), 5));

        // The values of a match without an onboarding level: features on, and null or empty where
        // a level would have set something.
        Assert.Empty(Info.Units);
        Assert.True(Info.HomeEnabled);
        Assert.True(Info.PowerUpEnabled);
        Assert.True(Info.MultiplierEnabled);
        Assert.True(Info.RoundTimeEnabled);
        Assert.False(Info.CompleteOnPlayerWin);
        Assert.Null(Info.RoundTime);
        Assert.Null(Info.ArenaController);
        Assert.Null(Info.OnboardingStep);
        Assert.Null(Info.AiProfile);
        // The id is the number of wins, so a player with all 3 shipped levels won starts
        // "Level_3".
        Assert.Equal(["Start Level_" + Levels.Count], Progression());
    }

    /// <summary>
    /// Walks the price boundary: one coin short keeps the button disabled, the exact price enables
    /// it, and the purchase leaves 0 coins, which disables it again for the next level.
    /// </summary>
    [Fact]
    public void UpgradeButton_AtTheExactPrice_IsEnabledSpendsTheRoundedPriceAndRaisesTheLevel()
    {
        HomeTestSupport.WriteGraduatedPlayer(_data.Path);
        using var host = GameBoot.Start(_data.Path, seed: 3);
        var home = WaitForHomeScreen(host);
        var wallet = Injector.Get<CurrencyModel>()!;
        var levelChanges = new List<string>();
        // Attached before the list is opened, because the first display already raises one change
        // for each listed unit.
        Player.OnUnitLevelChanged += levelChanges.Add;

        host.Click(home.upgradesButton);
        var upgrades = SceneObject.FindFirst<UnitUpgradeController>()!;
        Assert.True(host.RunUntil(() => upgrades.Buttons.Count > 0, 10));

        // The first display enters every listed unit at level 1.
        var rows = GameSetup.Content!.Get<UnitUpgradeConfigData>("UnitUpgrades").UnitCosts;
        Assert.Equal(rows.Select(r => r.UnitData.Uid), levelChanges);
        Assert.All(rows, r => Assert.Equal(1, Player.PlayerSave.UnitLevels[r.UnitData.Uid]));

        var warrior = upgrades.Buttons[0];
        var row = upgrades.RowOf(warrior);
        // The argument is the level the unit has now, so this is the price of going from level 1
        // to level 2.
        var price = row.GetPriceAt(1);
        wallet.ChangeCurrency("coins", price - 1);
        host.RunFrames(2);
        Assert.False(warrior.button.Interactable);

        // Any change of the wallet refreshes the buttons.
        wallet.ChangeCurrency("coins", 1);
        host.RunFrames(2);
        Assert.True(warrior.button.Interactable);

        host.Click(warrior.button);
        Assert.Equal(0f, wallet.GetValue("coins"));
        Assert.Equal(2, Player.PlayerSave.UnitLevels[row.UnitData.Uid]);
        // The wallet is empty, so the next price can't be met, while the texts already show level
        // 2 and the price at level 2.
        Assert.False(warrior.button.Interactable);
        Assert.Contains("2", warrior.levelText.Text, StringComparison.Ordinal);
        Assert.Contains(row.GetPriceAt(2).ToString(System.Globalization.CultureInfo.InvariantCulture), warrior.currencyText.Text, StringComparison.Ordinal);
        var figures = new List<HomeUnitController>();
        SceneObject.FindAll(figures);
        // Entering level 1 counted as one level-up for each figure; the purchase makes it two for
        // the warrior's figure only.
        Assert.Equal(2, figures.Single(u => u.unitData == row.UnitData).LevelUpsShown);
        Assert.All(figures.Where(u => u.unitData != row.UnitData), u => Assert.Equal(1, u.LevelUpsShown));

        // Disabled: a press buys nothing.
        host.Click(warrior.button);
        Assert.Equal(0f, wallet.GetValue("coins"));
        Assert.Equal(2, Player.PlayerSave.UnitLevels[row.UnitData.Uid]);

        // A figure switched off and on again still shows the next level-up.
        var figure = figures.Single(u => u.unitData == row.UnitData);
        figure.SceneObject.SetActive(false);
        host.RunFrames(1);
        figure.SceneObject.SetActive(true);
        host.RunFrames(1);
        wallet.ChangeCurrency("coins", row.GetPriceAt(2));
        host.RunFrames(2);
        host.Click(warrior.button);
        Assert.Equal(3, Player.PlayerSave.UnitLevels[row.UnitData.Uid]);
        // Level 1, level 2 and this purchase make 3. A figure that stopped listening when switched
        // off would still show 2, and one that listened twice afterwards would show 4.
        Assert.Equal(3, figure.LevelUpsShown);
    }

    /// <summary>
    /// Closing the list must neither lose nor double its buttons, and coins earned while it is
    /// closed must count when it opens again.
    /// </summary>
    [Fact]
    public void UpgradeList_ClosedAndOpenedAgain_StillBuys()
    {
        HomeTestSupport.WriteGraduatedPlayer(_data.Path);
        using var host = GameBoot.Start(_data.Path, seed: 3);
        var home = WaitForHomeScreen(host);
        var wallet = Injector.Get<CurrencyModel>()!;
        host.Click(home.upgradesButton);
        var screen = Frame.Get<UpgradesScreen>();
        host.Click(screen.closeButton);
        Assert.False(screen.IsOpened);

        // The screen is closed, so its controller may be inactive and the search has to include
        // inactive objects.
        var upgrades = SceneObject.FindFirst<UnitUpgradeController>(includeInactive: true)!;
        var price = upgrades.RowOf(upgrades.Buttons[1]).GetPriceAt(1);
        wallet.ChangeCurrency("coins", price);
        host.Click(home.upgradesButton);
        Assert.True(screen.IsOpened);
        // Four buttons and four children in the container: rows added again on reopening would
        // make more of either.
        Assert.Equal(4, upgrades.Buttons.Count);
        Assert.Equal(4, upgrades.container.ChildCount);

        // Fetched anew from the list, so the test does not depend on the button objects surviving
        // the reopening.
        var archer = upgrades.Buttons[1];
        Assert.True(archer.button.Interactable);
        host.Click(archer.button);
        Assert.Equal(0f, wallet.GetValue("coins"));
        Assert.Equal(2, Player.PlayerSave.UnitLevels[upgrades.RowOf(archer).UnitData.Uid]);
    }

    /// <summary>
    /// Only blanks counts as empty, one character over the limit is too long, and U+202E
    /// (right-to-left override) and U+200B (zero width space) are refused as invisible characters
    /// inside an otherwise normal name.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "", NicknameRules.EmptyReason },
        { "    ", NicknameRules.EmptyReason },
        { new string('x', NicknameRules.MaxLength + 1), NicknameRules.TooLongReason },
        { "Eve\u202Eliv", NicknameRules.ControlReason },
        { "Zero\u200Bwidth", NicknameRules.ControlReason },
    };

    /// <summary>
    /// A refusal leaves the editor open with the reason on screen, and neither the name nor the
    /// avatar of the stored profile changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void NicknameEditor_RefusedName_ShowsAVisibleReasonAndKeepsTheStoredRow(string typed, string reason)
    {
        HomeTestSupport.WriteGraduatedPlayer(_data.Path);
        using var host = GameBoot.Start(_data.Path, seed: 3);
        var editor = OpenProfileEditor(host);
        var league = Injector.Get<LeagueModel>()!;
        var before = league.GetPlayerProfile();

        TypeName(host, editor, typed);
        host.Click(editor.confirmEditButton);

        Assert.Equal(reason, editor.errorText.Text);
        Assert.True(editor.errorText.SceneObject.ActiveInHierarchy);
        Assert.True(editor.IsEditing);
        Assert.Equal(before.Nickname, league.GetPlayerProfile().Nickname);
        Assert.Equal(before.AvatarIndex, league.GetPlayerProfile().AvatarIndex);
    }

    /// <summary>
    /// The avatar is stored by the click on its picture, before any confirmation; the name is
    /// stored only by the confirm button.
    /// </summary>
    [Fact]
    public void NicknameEditor_NameAndAvatarChosen_StoresTheTrimmedNameAndTheAvatarAtOnce()
    {
        HomeTestSupport.WriteGraduatedPlayer(_data.Path);
        using var host = GameBoot.Start(_data.Path, seed: 3);
        var editor = OpenProfileEditor(host);
        var league = Injector.Get<LeagueModel>()!;
        var screen = Frame.Get<LeagueLeaderboardScreen>();

        // The remainder keeps the index in range: with 10 pictures, index 8 becomes 1. It differs
        // from the current one unless there are only 1 or 3 pictures.
        var avatar = (league.GetPlayerProfile().AvatarIndex + 3) % editor.Pictures.Count;
        host.Click(editor.Pictures[avatar].Button);
        Assert.Equal(avatar, league.GetPlayerProfile().AvatarIndex);

        // Three characters over the limit as typed but exactly at it once trimmed, so the length
        // has to be checked after trimming. Each 'é' is one char but two bytes in UTF-8, so a
        // limit counted in bytes would refuse it.
        var exactlyAtTheLimit = "  " + new string('é', NicknameRules.MaxLength) + " ";
        TypeName(host, editor, exactlyAtTheLimit);
        host.Click(editor.confirmEditButton);

        Assert.Equal(exactlyAtTheLimit.Trim(), league.GetPlayerProfile().Nickname);
        Assert.Equal(avatar, league.GetPlayerProfile().AvatarIndex);
        Assert.Equal(string.Empty, editor.errorText.Text);
        Assert.False(editor.IsEditing);
        Assert.False(editor.playerNameInput.SceneObject.ActiveInHierarchy, "the name field stayed after the name was confirmed");
        Assert.True(editor.editNameButton.SceneObject.ActiveInHierarchy, "no edit button after the name was confirmed");
        // The leaderboard behind the editor must show the new name without being reopened.
        Assert.Equal(exactlyAtTheLimit.Trim(), screen.playerNameText.Text);
    }

    /// <summary>
    /// Returns the editor already in edit mode, and checks on the way that the name field and the
    /// edit button are never shown together.
    /// </summary>
    private static PlayerEditController OpenProfileEditor(Engine.Hosting.HeadlessHost host)
    {
        var home = WaitForHomeScreen(host);
        host.Click(home.leagueButton);
        var screen = Frame.Get<LeagueLeaderboardScreen>();
        Assert.True(screen.IsOpened);
        var editor = SceneObject.FindFirst<PlayerEditController>()!;
        host.RunFrames(2);
        Assert.False(editor.IsEditing);
        Assert.False(editor.playerNameInput.SceneObject.ActiveInHierarchy, "the name field shows under the name while nobody edits it");
        host.Click(editor.editNameButton);
        Assert.True(editor.IsEditing);
        Assert.True(editor.playerNameInput.SceneObject.ActiveInHierarchy, "editing shows no name field");
        Assert.False(editor.editNameButton.SceneObject.ActiveInHierarchy, "the edit button stays above confirm while editing");
        return editor;
    }

    private static void TypeName(Engine.Hosting.HeadlessHost host, PlayerEditController editor, string text)
    {
        // Into the field, as a player would after picking an avatar took the focus away.
        host.Click(editor.playerNameInput);
        // The length is read once, so exactly one Backspace is sent for each character present,
        // even if the field shrinks only in later frames.
        for (var i = editor.playerNameInput.Text.Length; i > 0; i--)
        {
            host.Input.Tap(Key.Backspace);
        }

        host.Input.Type(text);
        // Two frames for each character the field holds at this point and four more: 8 characters
        // give 20 frames.
        host.RunFrames(editor.playerNameInput.Text.Length * 2 + 4);
        // The field must hold the text unchanged, blanks and invisible characters included, or the
        // rules for refused names would be tested with another input.
        Assert.Equal(text, editor.playerNameInput.Text);
    }
}

/// <summary>A copy of the shipped content folder with one file replaced.</summary>
internal static class ContentCopy
{
    /// <summary>
    /// The caller owns the returned folder and has to delete it.
    /// </summary>
    public static DirectoryInfo WithReplacedFile(string file, string text)
    {
        var folder = Directory.CreateTempSubdirectory("camp-rush-content-");
        // Takes the files directly in the folder; subfolders are not copied.
        foreach (var path in Directory.GetFiles(ContentDatabase.DefaultFolder))
        {
            File.Copy(path, Path.Combine(folder.FullName, Path.GetFileName(path)));
        }

        // Overwrites the copy made above. A name that matches no shipped file would add a file
        // instead of replacing one.
        File.WriteAllText(Path.Combine(folder.FullName, file), text);
        return folder;
    }
}
