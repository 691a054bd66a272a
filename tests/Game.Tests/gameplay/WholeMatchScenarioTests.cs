using Engine.Core;
using Engine.Input;
using Game.Samples;
using Gameplay;

namespace Game.Tests.Matches;

/// <summary>Whole matches, headless, from "GameplayScene" back to "HomeScene", played through the input layer.</summary>
[Collection("Engine")]
public sealed class WholeMatchScenarioTests
{
    [Fact]
    public void PlayerHoldsButtons_WinsTheMatch_AndTheMatchCoinsAreBankedWhenHomeLoads()
    {
        using var match = new MatchHarness(info =>
        {
            info.RoundTime = 12;
            info.AiProfile = Ai.AiTestProfiles.Idle();
        });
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

        match.MatchCoins.ChangeCurrency("coins", 17f);
        var walletBefore = match.Wallet.GetValue("coins");

        Assert.True(match.Host.RunUntil(() => match.Manager.IsComplete, 60 * 20), "the match was not decided");
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        Assert.Same(match.PlayerTeam, match.GameInfo.WinningTeam);
        Assert.True(match.Host.RunUntil(() => match.Frame.Get<Gameplay.UI.RoundCompleteScreen>().IsOpened, 60 * 30), "the end sequence did not end");

        var complete = match.Frame.Get<Gameplay.UI.RoundCompleteScreen>();
        match.Host.RunFrames(5);
        match.Host.Input.Click(MatchHarness.Centre(complete.continueButton));
        Assert.True(match.Host.RunUntil(() => SceneManager.ActiveSceneName == InterimScenes.Home, 30), "continue did not return home");
        Assert.Equal(walletBefore + 17f, match.Wallet.GetValue("coins"));
    }
}
