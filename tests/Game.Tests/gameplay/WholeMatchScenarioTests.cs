using Engine.Core;
using Engine.Input;
using Gameplay;

namespace Game.Tests.Matches;

/// <summary>Whole matches, headless, from "GameplayScene" back to "HomeScene", played through the input layer.</summary>
[Collection("Engine")]
public sealed class WholeMatchScenarioTests
{
    [Fact]
    public void PlayerHoldsButtons_WinsTheMatch_AndTheMatchCoinsAreBankedWhenHomeLoads()
    {
        using var match = new MatchHarness(info => info.RoundTime = 12);
        match.RunUntilSelectorReady();
        // Pointer on the warrior button for two seconds, then the archer through its number key.
        var warrior = match.Button("warrior");
        match.Press(warrior);
        match.Host.RunFrames(120);
        match.Release(warrior);
        match.Host.Input.KeyDown(Key.Digit2);
        match.Host.RunFrames(120);
        match.Host.Input.KeyUp(Key.Digit2);
        Assert.True(match.Units.GetUnitCountByTeam(match.PlayerTeam) > 3);

        // Killed enemies drop coins into the match's model as well: what it holds when the scene ends is banked.
        var matchCoins = match.MatchCoins;
        matchCoins.ChangeCurrency("coins", 17f);
        var earned = matchCoins.GetValue("coins");
        matchCoins.OnCurrencyChanged += id => earned = id == "coins" ? matchCoins.GetValue("coins") : earned;
        var walletBefore = match.Wallet.GetValue("coins");

        Assert.True(match.Host.RunUntil(() => match.Manager.IsComplete, 60 * 20), "the match was not decided");
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        Assert.Same(match.PlayerTeam, match.GameInfo.WinningTeam);
        Assert.True(match.Host.RunUntil(() => match.Frame.Get<Gameplay.UI.RoundCompleteScreen>().IsOpened, 60 * 30), "the end sequence did not end");

        var complete = match.Frame.Get<Gameplay.UI.RoundCompleteScreen>();
        match.Host.RunFrames(5);
        match.Host.Input.Click(MatchHarness.Centre(complete.continueButton));

        // A win goes on to the round-end leaderboard, whose continue button appears after the trophies flew.
        var leaderboard = match.Frame.Get<League.RoundEndLeaderboardScreen>();
        Assert.True(match.Host.RunUntil(() => leaderboard.continueButton.SceneObject.ActiveInHierarchy, 60 * 10), "the round-end leaderboard offered no continue");
        match.Host.RunFrames(2);
        match.Host.Input.Click(MatchHarness.Centre(leaderboard.continueButton));
        Assert.True(match.Host.RunUntil(() => SceneManager.ActiveSceneName == Startup.HomeScene.Name, 30), "continue did not return home");
        Assert.True(earned > 17f, "no killed enemy dropped a coin");
        Assert.Equal(walletBefore + earned, match.Wallet.GetValue("coins"));
    }
}
