/*
 * Wins a match through the harness, sets the hp of the camp that the end sequence attacked, and
 * follows what the round-end leaderboard makes of it: trophies counted, league climbed, icons
 * flown through the doober panel, table saved. The hp must be set before continue is pressed,
 * because the leaderboard takes its count on opening. The climb is stored at once, while the icons
 * land one after another and continue appears afterwards. Further tests cover closing the screen
 * mid-flight, the layout of the trophy bar, and a lost round, which must leave the league
 * untouched.
 */
using Engine.Core;
using Engine.UI;
using Game.Startup;
using Gameplay;
using Gameplay.Tests;
using Gameplay.UI;
using Newtonsoft.Json.Linq;
using Zyq.UI;
using Zyq.UiFramework;

namespace League.Tests;

/// <summary>A won match through the input layer, then the losing camp's damage turned into trophies, the climb and the saved league.</summary>
[Collection("Engine")]
public sealed class RoundEndLeaderboardScenarioTests
{
    /// <summary>Plays the harness's match to a win the way a player does: the warrior button held, then the archer by its key.</summary>
    private static void WinTheMatch(MatchHarness match)
    {
        match.RunUntilSelectorReady();
        match.LaunchWarriorsThenArchers();
        // 1200 frames, or 20 s, cover the 12 s round the callers set and the decision after it.
        Assert.True(match.Host.RunUntil(() => match.Manager.IsComplete, 60 * 20), "the match was not decided");
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
    }

    /// <summary>Wins the match, sets the attacked camp to <paramref name="damage"/> and presses continue on the round complete screen.</summary>
    private static RoundEndLeaderboardScreen OpenLeaderboard(MatchHarness match, float damage)
    {
        WinTheMatch(match);
        var complete = match.Frame.Get<RoundCompleteScreen>();
        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 30), "the end sequence did not reach the round complete screen");
        var camp = match.Teams.GetSpawner(match.EndSequence.AttackedTeam!).CampController;
        // ChangeHp takes a difference, so the camp's present hp is subtracted from the wanted one.
        // Damage 0.6 leaves 40% of MaxHp, whatever the match did to the camp before.
        camp.ChangeHp((camp.MaxHp * (1f - damage)) - camp.Hp);
        // Gives the trophy bar half a second to reach the new damage before the screen is left.
        match.Host.RunFrames(30);
        match.Host.Click(complete.continueButton);
        var screen = match.Frame.Get<RoundEndLeaderboardScreen>();
        Assert.True(screen.IsOpened);
        return screen;
    }

    private static DooberPanel Panel() => SceneObject.FindFirst<DooberPanel>()!;

    /// <summary>The trophy icons the doober panel shows right now.</summary>
    private static List<DooberElement> TrophyIcons(DooberPanel panel)
    {
        var icons = new List<DooberElement>();
        panel.GetComponentsInChildren(icons);
        // Icons return to a pool as inactive objects, and a payload chooses its own sprite, so
        // idle icons and those of other flights are filtered out.
        icons.RemoveAll(icon => !icon.SceneObject.ActiveInHierarchy || icon._images[0].Sprite != UiSprites.Trophy);
        return icons;
    }

    /// <summary>Where <paramref name="rect"/>'s pivot is on the screen, from its drawn corners.</summary>
    private static System.Numerics.Vector2 PivotOnScreen(RectTransform rect)
    {
        var (left, top, right, bottom) = Widgets.Bounds(rect);
        // The pivot is a share of the drawn size, taken from the left and top edges: with edges at
        // 100 and 200, a pivot of 0.25 lies at 125.
        return new System.Numerics.Vector2(left + ((right - left) * rect.Pivot.X), top + ((bottom - top) * rect.Pivot.Y));
    }

    /// <summary>The screen that holds the doober panel, whose place among the frame's screens decides what it is drawn over.</summary>
    private static Transform DooberLayer(DooberPanel panel) => panel.SceneObject.GetComponentInParent<UIScreen>()!.Transform;

    /// <summary>
    /// 0.1 is below the first threshold, 0.6 is past the half-way one that gives 2, and 1 is a
    /// destroyed camp that gives 5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.6f, 2)]
    [InlineData(1f, 5)]
    public void WonMatch_TurnsTheCampDamageIntoTrophies_ClimbsAndSavesTheLeague(float damage, int trophies)
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 12);
        var league = MatchHarness.Injector.Get<LeagueModel>()!;
        // Copied as values before the match, because the climb rebuilds the rows that the later
        // checks compare with.
        var before = league.LeagueSave.LeagueEntries.Select(e => (e.Rank, e.Nickname, e.Score)).ToList();
        var me = before[league.LeagueSave.PlayerEntryIndex];
        WinTheMatch(match);

        var complete = match.Frame.Get<RoundCompleteScreen>();
        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 30), "the end sequence did not reach the round complete screen");
        var bar = SceneObject.FindFirst<TrophyProgressController>()!;
        Assert.True(bar.SceneObject.ActiveInHierarchy, "the trophy bar was not shown for a player win");
        Assert.Equal(GameSetup.Match!.League.TrophyProgression.Count, bar.Markers.Count);

        // The camp the end sequence attacked, set to the wanted damage before the leaderboard counts it.
        var camp = match.Teams.GetSpawner(match.EndSequence.AttackedTeam!).CampController;
        camp.ChangeHp((camp.MaxHp * (1f - damage)) - camp.Hp);
        match.Host.RunFrames(30);
        Assert.Equal(damage, bar.progressBar.Value, 0.01f);

        match.Host.Click(complete.continueButton);
        var screen = match.Frame.Get<RoundEndLeaderboardScreen>();
        Assert.True(screen.IsOpened);
        Assert.Equal(trophies, screen.Trophies);
        Assert.Equal("+" + trophies, screen.trophyCountText.Text);
        // Continue stays hidden until the trophies have landed, which the wait further down relies
        // on.
        Assert.False(screen.continueButton.SceneObject.ActiveSelf);

        // The league is climbed at once, before any animation.
        var row = league.LeagueSave.LeagueEntries[league.LeagueSave.PlayerEntryIndex];
        // A better place is a lower number, so 5 trophies take 5 off the rank and add 5 to the
        // score.
        Assert.Equal(me.Rank - trophies, row.Rank);
        Assert.Equal(me.Score + trophies, row.Score);
        Assert.Equal(me.Nickname, row.Nickname);

        // The view lists the old table and exactly the new opponents above it, none under a name already listed.
        var shown = screen.leaderboardController.Rows.Select(r => r.playerNameText.Text).ToList();
        // The player's old row is not listed here: with ten stored rows and 5 trophies there are 9
        // old opponents and 5 new ones, 14 in all. The new ones come first, so skipping them
        // leaves the old order.
        Assert.Equal(before.Count - 1 + trophies, shown.Count);
        Assert.Equal(before.Where(e => e.Rank != me.Rank).Select(e => e.Nickname), shown.Skip(trophies));
        var added = shown.Take(trophies).ToList();
        Assert.Equal(added.Count, added.Distinct(StringComparer.Ordinal).Count());
        Assert.DoesNotContain(added, name => before.Any(e => e.Nickname == name));

        Assert.True(match.Host.RunUntil(() => screen.continueButton.SceneObject.ActiveSelf, 60 * 10), "continue was not offered");
        Assert.Equal(trophies, screen.TrophiesLanded);

        // The rebuilt table reaches the save file at the next automatic save.
        match.Host.RunFrames(60 * 6);
        var saved = JObject.Parse(File.ReadAllText(Path.Combine(Application.DataPath, "Save", "league.sav")));
        // Finds the player by the index stored in the file, so a saved index that does not fit the
        // saved rows fails as well.
        var savedRow = saved["Entries"]![(int)saved["PlayerEntryIndex"]!]!;
        Assert.Equal(me.Rank - trophies, (int)savedRow["Rank"]!);
        Assert.Equal(me.Score + trophies, (int)savedRow["Score"]!);

        match.Host.Click(screen.continueButton);
        Assert.True(match.Host.RunUntil(() => SceneManager.ActiveSceneName == Game.Startup.HomeScene.Name, 30), "continue did not return home");
    }

    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.6f, 2)]
    [InlineData(1f, 5)]
    public void Leaderboard_Opened_FliesOneTrophyIconPerTrophyThroughTheDooberPanelOverTheScreen(float damage, int trophies)
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 12);
        var screen = OpenLeaderboard(match, damage);
        var panel = Panel();
        Assert.Equal(trophies, screen.Trophies);
        Assert.True(DooberLayer(panel).GetSiblingIndex() > screen.Transform.GetSiblingIndex(), "the doober layer stays under the leaderboard, so its icons are hidden");

        // A payload is expected even for 0 trophies. Waiting for it, and not for a landing, lets
        // the handlers below attach before the first icon arrives.
        Assert.True(match.Host.RunUntil(() => screen.TrophyPayload != null, 60 * 5), "the trophy flight never started");
        var payload = screen.TrophyPayload!;
        Assert.Equal(UiSprites.Trophy, payload.Sprite);
        Assert.Equal(new System.Numerics.Vector2(80, 80), payload.Size);
        Assert.Same(screen.dooberOrigin, payload.Origin);
        Assert.Same(screen, payload.Target);
        Assert.NotNull(payload.TargetCamera);
        Assert.Same(payload.TargetCamera, payload.OriginCamera);

        var arrivals = new List<float>();
        var misses = new List<string>();
        // A flight without icons can be over before the handler is attached, so completion is
        // first read from the panel's active list; the event alone might already have been raised.
        var completed = !panel.ActivePayloads.Contains(payload);
        payload.DooberReachedTarget += progress =>
        {
            arrivals.Add(progress);
            // The landing icon sits on the counter's pivot, wherever the growing and bouncing row has taken it.
            var target = PivotOnScreen(screen.dooberTarget);
            // Allows a distance of 2 between icon centre and pivot. Misses are collected and
            // asserted after the flight, so one message reports them together.
            if (!TrophyIcons(panel).Any(icon => System.Numerics.Vector2.Distance(Widgets.Centre(icon), target) < 2f))
            {
                misses.Add($"arrival {progress:0.00}: no trophy icon at {target}, icons at {string.Join(" ", TrophyIcons(panel).Select(i => Widgets.Centre(i)))}");
            }
        };
        payload.DooberCompleted += () => completed = true;

        // Every icon leaves within the burst and flies longer than it, so all of them are in the air at once.
        var most = 0;
        Assert.True(match.Host.RunUntil(() =>
        {
            // The wait condition doubles as a sampler: it runs as the frames pass and keeps the
            // highest number of icons seen in the air.
            most = Math.Max(most, TrophyIcons(panel).Count);
            return completed;
        }, 60 * 5), "the trophy flight did not complete");

        Assert.Equal(trophies, most);
        // Progress is the share landed: 5 trophies report 0.2, 0.4, 0.6, 0.8 and 1 in that order,
        // and 0 trophies report nothing.
        Assert.Equal(Enumerable.Range(1, trophies).Select(i => (float)i / trophies), arrivals);
        Assert.True(misses.Count == 0, string.Join("; ", misses));
        Assert.Equal(trophies, screen.TrophiesLanded);
        Assert.Empty(TrophyIcons(panel));
        Assert.True(match.Host.RunUntil(() => screen.continueButton.SceneObject.ActiveSelf, 60 * 5), "continue was not offered");
    }

    [Fact]
    public void Leaderboard_ClosedMidFlight_StopsCountingUnregistersItsTargetAndLetsTheIconsGoHome()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 12);
        var panel = Panel();
        // Read before the leaderboard opens, since the layer is lifted above that screen while it
        // is open and must be back here once it closes.
        var layerIndex = DooberLayer(panel).GetSiblingIndex();
        var screen = OpenLeaderboard(match, 1f);
        Assert.Equal(5, screen.Trophies);
        Assert.True(match.Host.RunUntil(() => screen.TrophiesLanded >= 2, 60 * 5), "no trophy landed");
        // Kept here because the screen drops its reference on closing, while the panel still has
        // to finish the flight.
        var payload = screen.TrophyPayload!;
        var landed = screen.TrophiesLanded;
        // At most 4 of the 5 trophies may have landed, so at least one is still to land when the
        // screen closes.
        Assert.InRange(landed, 2, 4);

        match.Frame.Close<RoundEndLeaderboardScreen>();
        Assert.False(screen.IsOpened);
        Assert.Equal(layerIndex, DooberLayer(panel).GetSiblingIndex());

        // Nothing resolves this screen any more: a new flight aimed at it is refused with the panel's error.
        using (var log = new LogCapture())
        {
            var probe = new DooberPayload(null, new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(5, 5), screen);
            panel.PlayDoober(probe, 3, 0f);
            Assert.DoesNotContain(probe, panel.ActivePayloads);
            Assert.Equal(1, log.Count(LogLevel.Error, "Position is null for target object"));
        }

        // The icons already flying finish on the panel and go back to its pool; the closed screen counts none of them.
        Assert.True(match.Host.RunUntil(() => !panel.ActivePayloads.Contains(payload), 60 * 5), "the flight left behind did not finish");
        Assert.Empty(TrophyIcons(panel));
        Assert.Equal(landed, screen.TrophiesLanded);
        Assert.Null(screen.TrophyPayload);
        Assert.False(screen.continueButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TrophyBar_ShownAfterAWin_KeepsEveryMarkerValueInsideItsPanelAndAboveTheBar()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 12);
        WinTheMatch(match);
        var bar = SceneObject.FindFirst<TrophyProgressController>()!;
        // Waits for the markers as well as the bar, because the check over an empty marker list
        // would pass without testing anything.
        Assert.True(match.Host.RunUntil(() => bar.SceneObject.ActiveInHierarchy && bar.Markers.Count > 0, 60 * 30), "the trophy bar was not shown with its markers");
        match.Host.RunFrames(2);

        var panel = Widgets.Bounds(bar.Transform.Find("Back")!.SceneObject.Rect());
        var slider = Widgets.Bounds(bar.progressBar);
        Assert.All(bar.Markers, marker =>
        {
            // Screen positions grow downwards, so a value sits above the bar when its bottom is no
            // greater than the slider's top.
            var value = Widgets.Bounds(marker.TrophyValueText);
            var text = marker.TrophyValueText.Text;
            Assert.True(value.Top >= panel.Top && value.Bottom <= panel.Bottom, $"marker '{text}' spans {value.Top:0}..{value.Bottom:0}, outside the panel's {panel.Top:0}..{panel.Bottom:0}");
            Assert.True(value.Left >= panel.Left && value.Right <= panel.Right, $"marker '{text}' spans {value.Left:0}..{value.Right:0} across, outside the panel's {panel.Left:0}..{panel.Right:0}");
            Assert.True(value.Bottom <= slider.Top, $"marker '{text}' reaches {value.Bottom:0}, over the bar from {slider.Top:0}");
        });
    }

    [Fact]
    public void RoundEnd_ComputerWin_KeepsTheTrophyBarHiddenOpensNoLeaderboardAndLeavesTheLeagueAlone()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0);
        var league = MatchHarness.Injector.Get<LeagueModel>()!;
        var before = league.LeagueSave.LeagueEntries.Select(e => (e.Rank, e.Nickname, e.Score)).ToList();
        match.RunUntilRoundStarts();
        // With a one-second round and no computer spawning, this lone brute decides the match for
        // the computer.
        match.Place(match.EnemyTeams[0], "brute");
        match.RunUntilDecided();
        Assert.Equal(GameResult.Lose, match.GameInfo.GameResult);

        var complete = match.Frame.Get<RoundCompleteScreen>();
        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 20));
        // The search has to include inactive objects, or the hidden bar would not be found and its
        // state could not be checked.
        Assert.False(SceneObject.FindFirst<TrophyProgressController>(includeInactive: true)!.SceneObject.ActiveInHierarchy);
        var opened = new List<string>();
        // Attached before the click and kept through the return home, so a leaderboard that opened
        // just for a moment would be recorded too.
        match.Frame.OnOpened += screen => opened.Add(screen.GetType().Name);
        match.Host.Click(complete.continueButton);

        Assert.True(match.Host.RunUntil(() => SceneManager.ActiveSceneName == Game.Startup.HomeScene.Name, 30), "continue did not return home");
        Assert.DoesNotContain(nameof(RoundEndLeaderboardScreen), opened);
        Assert.Equal(before, league.LeagueSave.LeagueEntries.Select(e => (e.Rank, e.Nickname, e.Score)).ToList());
    }
}
