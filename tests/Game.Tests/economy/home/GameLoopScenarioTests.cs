using Engine.Core;
using Engine.Hosting;
using Game.Startup;
using Gameplay;
using Gameplay.UI;
using League;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Home.Tests;

/// <summary>
/// The whole game loop from an empty data folder, played through the input layer: the onboarding levels,
/// the home screen, an upgrade, a league match with its climb, and home again; then a second process on
/// the same folder. Killed units do not drop coins yet, so each match's earnings are topped up by
/// <see cref="MatchEarnings"/>; they reach the wallet through the match's real banking step.
/// </summary>
[Collection("Engine")]
public sealed class GameLoopScenarioTests : IDisposable
{
    /// <summary>Coins put into each match's earnings, standing in for the coins killed units drop.</summary>
    private const float MatchEarnings = 120f;

    private readonly TempDataFolder _data = new("loop");

    public void Dispose() => _data.Dispose();

    private static Injector Injector => InjectionContainer.Instance.Injector;

    private static UIFrame Frame => Injector.Get<UIFrame>()!;

    private static bool InScene(string name) => SceneManager.ActiveSceneName == name;

    private sealed record Progress(int Battles, int Wins, float Coins, string Levels, string League);

    private static Progress Snapshot()
    {
        var player = Injector.Get<PlayerModel>()!.PlayerSave;
        var league = Injector.Get<LeagueModel>()!.LeagueSave;
        return new Progress(
            player.BattleCount,
            player.WinCount,
            Injector.Get<CurrencyModel>()!.GetValue("coins"),
            string.Join(",", player.UnitLevels.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)),
            string.Join("|", league.LeagueEntries.Select(e => e.Rank + ":" + e.Nickname + ":" + e.Score + ":" + e.AvatarIndex)) + "@" + league.PlayerEntryIndex);
    }

    /// <summary>
    /// Plays the match in progress by holding the selector's buttons in turn until it is decided, then
    /// answers the result screens; returns the result once the home scene is back.
    /// </summary>
    private static (GameResult Result, int Trophies) PlayMatch(HeadlessHost host, Action<int>? onRoundStart = null)
    {
        Assert.True(host.RunUntil(() => InScene(GameplayScene.Name) && Frame.Get<UnitSelectorScreen>().Buttons.Count > 0, 900), "the match did not reach the unit selector");
        var manager = SceneObject.FindFirst<GameplayManager>()!;
        Injector.Get<CurrencyModel>(InjectConstant.Gameplay)!.ChangeCurrency("coins", MatchEarnings);
        onRoundStart?.Invoke(Frame.Get<UnitSelectorScreen>().Buttons.Count);

        var buttons = Frame.Get<UnitSelectorScreen>().Buttons.Select(b => b.Key).ToList();
        for (var turn = 0; !manager.IsComplete; turn++)
        {
            Assert.True(turn < 200, "the match was not decided");
            var button = buttons[turn % buttons.Count];
            host.Input.PointerDown(Widgets.Centre(button));
            host.RunUntil(() => manager.IsComplete, 90);
            host.Input.PointerUp(Widgets.Centre(button));
            host.RunFrames(2);
        }

        var result = Injector.Get<GameInfo>()!.GameResult!.Value;
        var complete = Frame.Get<RoundCompleteScreen>();
        Assert.True(host.RunUntil(() => complete.IsOpened, 60 * 60), "the round complete screen did not open");
        host.RunFrames(5);
        host.Click(complete.continueButton);
        var trophies = 0;
        if (result == GameResult.Win)
        {
            var leaderboard = Frame.Get<RoundEndLeaderboardScreen>();
            Assert.True(leaderboard.IsOpened, "a win did not open the round-end leaderboard");
            Assert.True(host.RunUntil(() => leaderboard.continueButton.SceneObject.ActiveInHierarchy, 60 * 20), "the leaderboard offered no continue");
            trophies = leaderboard.Trophies;
            Assert.Equal("+" + trophies, leaderboard.trophyCountText.Text);
            Assert.Equal(trophies, leaderboard.TrophiesLanded);
            host.RunFrames(2);
            host.Click(leaderboard.continueButton);
        }

        // Home books the match; during onboarding it starts the next battle at once, in the same frame.
        Assert.True(host.RunUntil(() => InScene(HomeScene.Name) || SceneObject.FindFirst<GameplayManager>() is { } next && next != manager, 30), "the match did not return home");
        return (result, trophies);
    }

    [Fact]
    public void GameLoop_EmptyDataFolderOnboardingUpgradeAndALeagueWin_ASecondProcessSeesTheSameProgress()
    {
        Progress atHome;
        using (var host = GameBoot.Start(_data.Path, seed: 21))
        {
            // Onboarding: each level is played until it is won, and the home screen only opens after the last.
            var offered = new List<int>();
            var wins = 0;
            for (var match = 0; wins < HomeTestSupport.ShippedOnboardingLevels; match++)
            {
                Assert.True(match < 8, "onboarding was not won in eight matches");
                Assert.False(InScene(HomeScene.Name) && Frame.Get<HomeScreen>().IsOpened, "the home screen opened during onboarding");
                if (PlayMatch(host, offered.Add).Result == GameResult.Win)
                {
                    wins++;
                }
            }

            Assert.Equal(1, offered[0]);
            Assert.Equal(2, offered[^1]);
            var home = Frame.Get<HomeScreen>();
            Assert.True(host.RunUntil(() => home.IsOpened, 10), "the home screen did not open after onboarding");
            Assert.Equal(HomeTestSupport.ShippedOnboardingLevels, Injector.Get<PlayerModel>()!.PlayerSave.WinCount);

            // An upgrade bought with the coins the matches banked.
            var coinsBefore = Injector.Get<CurrencyModel>()!.GetValue("coins");
            host.RunFrames(2);
            host.Click(home.upgradesButton);
            var upgrades = SceneObject.FindFirst<UnitUpgradeController>()!;
            Assert.True(host.RunUntil(() => upgrades.Buttons.Count > 0, 10));
            var warrior = upgrades.Buttons[0];
            var price = upgrades.RowOf(warrior).GetPriceAt(1);
            Assert.True(coinsBefore >= price, "the matches banked " + coinsBefore + " coins, less than the price " + price);
            host.Click(warrior.button);
            Assert.Equal(coinsBefore - price, Injector.Get<CurrencyModel>()!.GetValue("coins"));
            Assert.Equal(2, Injector.Get<PlayerModel>()!.PlayerSave.UnitLevels["warrior"]);
            host.Click(Frame.Get<UpgradesScreen>().closeButton);

            // A league match: play, matchmaking, the match and, after a win, the climb.
            var league = Injector.Get<LeagueModel>()!;
            var rankBefore = league.LeagueSave.LeagueEntries[league.LeagueSave.PlayerEntryIndex].Rank;
            var scoreBefore = league.GetPlayerScore();
            GameResult result;
            var attempts = 0;
            var leagueWins = 0;
            int trophies;
            do
            {
                Assert.True(++attempts <= 4, "no league match was won with trophies in four attempts");
                HomeInput.PlayFromHome(host);
                Assert.Empty(Injector.Get<GameInfo>()!.Units);
                (result, trophies) = PlayMatch(host);
                leagueWins += result == GameResult.Win ? 1 : 0;
            }
            // Against real opponents a win can leave too few units to damage the camp; the climb needs trophies.
            while (result != GameResult.Win || trophies == 0);

            var home2 = Frame.Get<HomeScreen>();
            Assert.True(host.RunUntil(() => home2.IsOpened, 10));
            var row = league.LeagueSave.LeagueEntries[league.LeagueSave.PlayerEntryIndex];
            Assert.Equal(5, league.LeagueSave.PlayerEntryIndex);
            Assert.Equal(scoreBefore + trophies, row.Score);
            Assert.Equal(rankBefore - trophies, row.Rank);
            Assert.Equal(league.GetPlayerScore().ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject.FindFirst<LeagueButtonController>()!.trophyCountText.Text);

            atHome = Snapshot();
            Assert.Equal(HomeTestSupport.ShippedOnboardingLevels + leagueWins, atHome.Wins);

            // The next automatic save writes everything.
            host.RunFrames(60 * 6);
        }

        // The second launch asks for the terms of service; accepting them here keeps this test about progress.
        var terms = System.Environment.GetEnvironmentVariable(Zyq.Kovalin.PublisherSettings.AcceptTermsVariable);
        System.Environment.SetEnvironmentVariable(Zyq.Kovalin.PublisherSettings.AcceptTermsVariable, "1");
        try
        {
            using var second = GameBoot.Start(_data.Path, seed: 99);
            Assert.True(second.RunUntil(() => InScene(HomeScene.Name) && Frame.Get<HomeScreen>().IsOpened, 300), "the second process did not open the home screen");
            Assert.False(Injector.Get<PlayerModel>()!.IsNewPlayer);
            Assert.Equal(atHome, Snapshot());
        }
        finally
        {
            System.Environment.SetEnvironmentVariable(Zyq.Kovalin.PublisherSettings.AcceptTermsVariable, terms);
        }
    }
}
