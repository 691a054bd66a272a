/*
 * Plays matches through MatchHarness to check the wall pins and the camp health bars. The tests
 * step the host frame by frame and compare what a screen shows with the walls, teams and camps it
 * stands for. Times are read from Time.GameTime and compared with a slack of a few frames, since a
 * change is only seen after the step in which it happens.
 */
using Engine.Core;
using Game.Looks;
using Game.Startup;
using Gameplay.Tests;

namespace Gameplay.UI.Tests;

/// <summary>The camp health bars and the wall warning pins over the real arenas.</summary>
[Collection("Engine")]
public sealed class MarkerScreenScenarioTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void WallHints_CameraSettlesOnTheArena_OnePinPerWallThenAllGoTogether(int arenaIndex)
    {
        using var match = new MatchHarness(info => info.ArenaController = GameSetup.Match!.Arenas.Arenas[arenaIndex]);
        var walls = new List<Wall>();
        SceneObject.FindAll(walls);
        var screen = match.Frame.Get<WallHintScreen>();
        Assert.True(screen.IsOpened);
        var openedAt = Time.GameTime;

        // Nothing is marked while the camera flies in.
        Assert.True(match.Host.RunUntil(() => screen.Hints.Count > 0 || Time.GameTime - openedAt > GameplayScene.IntroBlendTime + 1f, 60 * 6));
        // Without walls the wait above ends through its time limit, one second past the fly-in, so
        // the list is known to be empty after pins would have been due.
        if (walls.Count == 0)
        {
            Assert.Empty(screen.Hints);
            return;
        }

        var shownAt = Time.GameTime;
        // The slack of 0.05 s is three frames.
        Assert.True(shownAt - openedAt >= GameplayScene.IntroBlendTime - 0.05f, $"the walls were marked {shownAt - openedAt} s after set-up, during the fly-in");
        Assert.Equal(walls.Count, screen.Hints.Count);
        // Compared as sets, since the order of the pins is not part of the rule.
        var targets = screen.Hints.Select(pin => pin.Target!).ToHashSet();
        Assert.Equal(walls.Select(wall => wall.HintSpot).ToHashSet(), targets);
        Assert.All(screen.Hints, pin => Assert.True(pin.SceneObject.ActiveInHierarchy));
        // A copy is needed, because the screen empties its own list and the pins still have to be
        // checked afterwards.
        var pins = screen.Hints.ToList();

        Assert.True(match.Host.RunUntil(() => screen.Hints.Count == 0, 60 * 10), "the wall pins stayed");
        // Two frames of slack each way, about 0.033 s, cover the frame in which the pins were
        // noticed and the one in which they went.
        Assert.InRange(Time.GameTime - shownAt, match.Config.WallWarningDuration - (2f / 60f), match.Config.WallWarningDuration + (2f / 60f));
        Assert.All(pins, pin => Assert.False(pin.SceneObject.ActiveSelf));

        // Once per match: the camera settles again every frame, the walls are not marked again.
        match.Host.RunFrames(60);
        Assert.Empty(screen.Hints);
        Assert.True(screen.IsOpened);
    }

    [Fact]
    public void CampHealth_ThreeCampArena_OneBarPerTeamFollowingItsCampAndItsHitPoints()
    {
        using var match = new MatchHarness(info => info.ArenaController = GameSetup.Match!.Arenas.Arenas[2]);
        match.Host.RunFrames(2);
        var screen = match.Frame.Open<CampHealthScreen>();
        match.Host.RunFrames(2);
        var teams = match.Teams.GetTeams();
        Assert.Equal(3, teams.Count);
        Assert.Equal(teams.Count, screen.Bars.Count);
        // Bars are expected in the order of GetTeams, so one index serves both lists.
        for (var i = 0; i < teams.Count; i++)
        {
            var camp = match.Teams.GetSpawner(teams[i]).CampController;
            Assert.Same(camp, screen.Bars[i].UnitHp);
            Assert.Same(camp.Transform, screen.Bars[i].GetComponent<Zyq.UI.WorldTargetPin>()!.Target);
            Assert.Equal(1f, screen.Bars[i].slider.Value, 3);
            Assert.Equal(teams[i].Color, screen.Bars[i].teamColorImage!.Color);
        }

        // A third of the camp's hit points off: the bar follows, the label rounds the rest up.
        var hurt = match.Teams.GetSpawner(teams[1]).CampController;
        var bar = screen.Bars[1];
        // ChangeHp takes a signed change. A camp with 100 hit points would be left with 66.7,
        // giving a bar at 0.667 and the label "67".
        hurt.ChangeHp(-hurt.MaxHp * 0.333f);
        Assert.Equal(0.667f, bar.slider.Value, 3);
        Assert.Equal(((int)MathF.Ceiling(hurt.MaxHp * 0.667f)).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.healthText!.Text);
        // The first team's bar must not react to the second team's loss.
        Assert.Equal(1f, screen.Bars[0].slider.Value, 3);

        // Destroyed: the bar shows 0 and then stops following.
        hurt.ChangeHp(-hurt.MaxHp);
        // The second hit takes the full maximum while only about two thirds are left, so this also
        // checks that the bar stops at 0 and does not go negative.
        Assert.Equal(0f, bar.slider.Value, 3);
        Assert.Equal("0", bar.healthText!.Text);
    }

    [Fact]
    public void CampHealth_EndSequenceDestroysTheCamp_BarShowsWhileHitThenLeavesTheRuinAndTheResult()
    {
        // A one-second round with no AI leaves only the player's three warriors standing, and 25
        // hit points let the end sequence bring the camp down.
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0, content: c => c.Config.CampHp = 25f);
        match.RunUntilRoundStarts();
        match.Place(match.PlayerTeam, "warrior");
        match.Place(match.PlayerTeam, "warrior", 0.6f);
        match.Place(match.PlayerTeam, "warrior", -0.6f);
        var attacked = match.Teams.GetSpawner(match.EnemyTeams[0]).CampController;
        var hits = 0;
        float? destroyedAt = null;
        attacked.OnDamaged += () => hits++;
        // The ??= keeps the time of the first death should the event come again.
        attacked.OnDead += () => destroyedAt ??= Time.GameTime;
        match.RunUntilDecided();
        var screen = match.Frame.Get<CampHealthScreen>();
        Assert.True(match.Host.RunUntil(() => screen.Bars.Count == 2, 10), "no bar per camp");
        var openedAt = Time.GameTime;
        // Finds a bar by the camp it is bound to, so the order of the bars does not matter here.
        HealthSliderBar BarOf(CampController camp) => screen.Bars.Single(b => ReferenceEquals(b.UnitHp, camp));
        var bar = BarOf(attacked);
        var own = BarOf(match.Teams.GetSpawner(match.PlayerTeam).CampController);
        var complete = match.Frame.Get<RoundCompleteScreen>();
        const float Slack = 2f / 60f;

        float? completeAt = null;
        var shownWhileHit = 0;
        // Runs until two seconds after the result opens. The null test is needed: comparing a null
        // difference with 2 gives false and would end the loop before its first frame.
        for (var frame = 0; completeAt == null || Time.GameTime - completeAt < 2f; frame++)
        {
            Assert.True(frame < 60 * 20, "the round complete screen never opened");
            // Taken before the step, so a higher count afterwards means that a hit fell in this
            // very frame.
            var hitsBefore = hits;
            match.Host.Step();
            var shown = bar.visuals!.ActiveInHierarchy;
            if (hits > hitsBefore)
            {
                Assert.True(shown, "a hit did not show the attacked camp's bar");
                shownWhileHit++;
            }

            if (destroyedAt is { } at)
            {
                // It reads 0 as the camp falls, then goes once the delay after that last change has passed.
                Assert.Equal("0", bar.healthText!.Text);
                if (Time.GameTime - at > MatchScreens.CampBarHideDelay + Slack)
                {
                    Assert.False(shown, $"the destroyed camp's bar still shows {Time.GameTime - at:0.00} s after it fell");
                }
            }

            // The camp nobody attacks shows its bar only as the screen opens.
            if (Time.GameTime - openedAt > MatchScreens.CampBarHideDelay + Slack)
            {
                // Nothing changes this camp's hit points, so no hit may restart its hide delay.
                Assert.False(own.visuals!.ActiveInHierarchy, "the bar of a camp nobody hits is up");
            }

            if (completeAt == null && complete.IsOpened)
            {
                completeAt = Time.GameTime;
            }
        }

        // One hit per warrior. Since shownWhileHit counts frames, equal numbers also mean that no
        // two hits shared a frame.
        Assert.Equal(3, hits);
        Assert.Equal(3, shownWhileHit);
        Assert.NotNull(destroyedAt);
        Assert.False(bar.visuals!.ActiveInHierarchy, "the empty bar stands over the result");
    }

    [Fact]
    public void HealthSliderBar_ShowOnHit_ShowsForTheDelayAfterEachChangeAndASecondChangeRestartsIt()
    {
        using var match = new MatchHarness();
        match.Host.RunFrames(2);
        var screen = match.Frame.Open<CampHealthScreen>();
        match.Host.RunFrames(2);
        var camp = match.Teams.GetSpawner(match.PlayerTeam).CampController;
        var bar = screen.Bars[0];
        Assert.Same(camp, bar.UnitHp);
        // The screen has already bound this bar to the camp, so it is cleared first and then
        // initialized again with the new show settings in place.
        bar.Clear();
        bar.showOnHit = true;
        bar.delayBeforeHide = 1f;
        bar.Initialize(camp);
        // The bar's visible part (the template keeps the pinned root on and shows or hides its visuals).
        var shown = bar.visuals ?? bar.SceneObject;
        // 70 frames are about 1.17 s, longer than the one-second delay, so the bar must be hidden
        // before the first hit.
        match.Host.RunFrames(70);
        Assert.False(shown.ActiveSelf);

        camp.ChangeHp(-10f);
        Assert.True(shown.ActiveSelf);
        match.Host.RunFrames(45);
        camp.ChangeHp(-10f);
        // Now 90 frames, or 1.5 s, have passed since the first hit but only 0.75 s since the
        // second, so the bar is up only if the delay restarted. Another 20 frames make 65, about
        // 1.08 s, and it must be gone.
        match.Host.RunFrames(45);
        Assert.True(shown.ActiveSelf, "the second hit did not restart the hide delay");
        match.Host.RunFrames(20);
        Assert.False(shown.ActiveSelf);
    }
}
