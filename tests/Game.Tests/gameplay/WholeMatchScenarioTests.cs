/*
 * Plays matches from the ready unit selector through the decision, the end sequence and the result
 * screen to the home scene, and checks what reaches the wallet. Coins gather in the match's own
 * model during play and are banked when a finished match returns home, so each test notes the
 * wallet's balance first and compares it at the end. A win passes through the leaderboard on the
 * way, other results do not, and leaving mid-round skips the result altogether.
 */
using Engine.Core;
using Engine.Input;

namespace Gameplay.Tests;

/// <summary>Whole matches, headless, from "GameplayScene" back to "HomeScene", played through the input layer.</summary>
[Collection("Engine")]
public sealed class WholeMatchScenarioTests
{
    [Fact]
    public void Player_HoldsButtons_WinsTheMatchAndTheCoinsAreBankedWhenHomeLoads()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 12);
        match.RunUntilSelectorReady();
        match.LaunchWarriorsThenArchers();
        Assert.True(match.Units.GetUnitCountByTeam(match.PlayerTeam) > 3);

        // Killed enemies would drop coins into the match's model as well: what it holds when the scene ends is banked.
        var matchCoins = match.MatchCoins;
        matchCoins.ChangeCurrency("coins", 17f);
        // The handler is attached after the 17 coins were added, so the balance is read once here
        // and then follows each change. The variable still holds the last amount when the scene
        // has gone.
        var earned = matchCoins.GetValue("coins");
        matchCoins.OnCurrencyChanged += id => earned = id == "coins" ? matchCoins.GetValue("coins") : earned;
        var walletBefore = match.Wallet.GetValue("coins");

        // 1200 frames are 20 s, enough for the 12 s round and the decision after it.
        Assert.True(match.Host.RunUntil(() => match.Manager.IsComplete, 60 * 20), "the match was not decided");
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        Assert.Same(match.PlayerTeam, match.GameInfo.WinningTeam);
        Assert.True(match.Host.RunUntil(() => match.Frame.Get<Gameplay.UI.RoundCompleteScreen>().IsOpened, 60 * 30), "the end sequence did not end");

        var complete = match.Frame.Get<Gameplay.UI.RoundCompleteScreen>();
        match.Host.RunFrames(5);
        match.Host.Input.Click(MatchHarness.Centre(complete.continueButton));

        // A win goes on to the round-end leaderboard, whose continue button appears after the trophies flew.
        match.ContinueFromTheLeaderboard();
        match.RunUntilHome();
        // Kills may add coins, so 17 is a lower bound, while the wallet must grow by exactly the
        // last amount seen.
        Assert.True(earned >= 17f);
        Assert.Equal(walletBefore + earned, match.Wallet.GetValue("coins"));
    }

    [Fact]
    public void ThreeCampMatch_AgainstBothComputerTeams_IsDecidedAndBanksWhatItEarned()
    {
        using var match = new MatchHarness(info => info.RoundTime = 15, arena: 2);
        match.RunUntilSelectorReady();
        var computerUnits = 0;
        match.Units.OnUnitAdded += u => computerUnits += ReferenceEquals(u.TeamData, match.PlayerTeam) ? 0 : 1;
        var walletBefore = match.Wallet.GetValue("coins");
        var earned = -1f;
        // Read when the end sequence completes, so coins gained up to then count. The initial -1
        // makes the later check for at least 5 fail if it never completes.
        match.EndSequence.OnComplete += () => earned = match.MatchCoins.GetValue("coins");
        match.MatchCoins.ChangeCurrency("coins", 5f);

        // The player holds each button in turn, with the number keys.
        for (var key = Key.Digit1; key <= Key.Digit4; key++)
        {
            // Four keys, each held for 150 frames and released for 10, take 640 frames, about 10.7
            // s, which fits in the 15 s round.
            match.Host.Input.KeyDown(key);
            match.Host.RunFrames(150);
            match.Host.Input.KeyUp(key);
            match.Host.RunFrames(10);
        }

        match.RunUntilDecided(60 * 60);
        Assert.NotNull(match.GameInfo.GameResult);
        Assert.True(computerUnits > 0, "the computer teams never spawned");
        // Checks both directions: a tie has no winning team, and a match without a winning team is
        // a tie.
        Assert.Equal(match.GameInfo.GameResult == GameResult.Tie, match.GameInfo.WinningTeam == null);
        var complete = match.Frame.Get<Gameplay.UI.RoundCompleteScreen>();
        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 60), "the end sequence did not end");
        match.Host.RunFrames(5);
        match.Host.Input.Click(MatchHarness.Centre(complete.continueButton));
        // The outcome of this match is not fixed, so the way home has to follow the result.
        if (match.GameInfo.GameResult == GameResult.Win)
        {
            match.ContinueFromTheLeaderboard();
        }

        match.RunUntilHome();
        Assert.True(earned >= 5f, "the match's coins were " + earned);
        Assert.Equal(walletBefore + earned, match.Wallet.GetValue("coins"));
    }

    [Fact]
    public void HomeButton_PressedMidRound_LeavesWithoutAResultAndBanksNothing()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 30);
        match.RunUntilSelectorReady();
        match.Place(match.PlayerTeam, "warrior");
        // Gives the match something to lose: these 9 coins must not show up in the wallet after
        // leaving.
        match.MatchCoins.ChangeCurrency("coins", 9f);
        var walletBefore = match.Wallet.GetValue("coins");
        var info = match.Frame.Get<Gameplay.UI.GameInfoScreen>();
        Assert.True(info.homeButton.SceneObject.ActiveInHierarchy);

        match.Host.RunFrames(2);
        match.Host.Input.Click(MatchHarness.Centre(info.homeButton));

        Assert.True(match.Host.RunUntil(() => SceneManager.ActiveSceneName == Game.Startup.HomeScene.Name, 30), "the home button did not go home");
        Assert.Null(match.GameInfo.GameResult);
        Assert.Equal(walletBefore, match.Wallet.GetValue("coins"));
    }

    [Fact]
    public void HomeButton_AfterTheMatchIsDecided_IsGoneAndPressesKeepTheMatchAndItsEarnings()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0);
        match.RunUntilSelectorReady();
        // With a one-second round and no computer spawning, this single warrior is enough for the
        // player to win.
        match.Place(match.PlayerTeam, "warrior");
        match.MatchCoins.ChangeCurrency("coins", 9f);
        var walletBefore = match.Wallet.GetValue("coins");
        var winsBefore = match.PlayerModel.PlayerSave.WinCount;
        var info = match.Frame.Get<Gameplay.UI.GameInfoScreen>();
        match.Host.RunFrames(2);
        Assert.True(info.homeButton.SceneObject.ActiveInHierarchy);
        // Taken while the button is shown, because the later clicks aim at this spot after it is
        // hidden.
        var where = MatchHarness.Centre(info.homeButton);

        match.RunUntilDecided();
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        match.Host.RunFrames(1);
        Assert.False(info.homeButton.SceneObject.ActiveInHierarchy, "the home button is still offered once the match is decided");

        // A press that still reaches the button (on the frame of the decision, before the bar hides it) is
        // dropped; clicks where it stood do nothing.
        info.homeButton.SceneObject.SetActive(true);
        // Calls the button directly instead of going through the pointer, so the press reaches its
        // handler on the decided match.
        info.homeButton.Press();
        match.Host.RunFrames(2);
        match.Host.Input.Click(where);
        match.Host.RunFrames(30);
        Assert.Equal(Game.Startup.GameplayScene.Name, SceneManager.ActiveSceneName);
        Assert.True(info.IsOpened);

        var complete = match.Frame.Get<Gameplay.UI.RoundCompleteScreen>();
        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 20), "the end sequence did not reach the result");
        // Tries the same spot again with the result open, where going home early would skip the
        // rest of the win.
        match.Host.Input.Click(where);
        match.Host.RunFrames(5);
        Assert.True(complete.IsOpened, "a click on the hidden home button left the result");
        Assert.False(info.homeButton.SceneObject.ActiveInHierarchy);

        match.Host.Input.Click(MatchHarness.Centre(complete.continueButton));
        match.ContinueFromTheLeaderboard();
        match.RunUntilHome();
        match.Host.RunFrames(2);
        // Exact differences: 9 coins are banked once and one win is counted, so the dropped
        // presses neither cancelled nor repeated the reward.
        Assert.Equal(walletBefore + 9f, match.Wallet.GetValue("coins"));
        Assert.Equal(winsBefore + 1, match.PlayerModel.PlayerSave.WinCount);
    }
}
