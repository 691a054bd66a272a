using Engine.Core;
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
        if (walls.Count == 0)
        {
            Assert.Empty(screen.Hints);
            return;
        }

        var shownAt = Time.GameTime;
        Assert.True(shownAt - openedAt >= GameplayScene.IntroBlendTime - 0.05f, $"the walls were marked {shownAt - openedAt} s after set-up, during the fly-in");
        Assert.Equal(walls.Count, screen.Hints.Count);
        var targets = screen.Hints.Select(pin => pin.Target!).ToHashSet();
        Assert.Equal(walls.Select(wall => wall.HintSpot).ToHashSet(), targets);
        Assert.All(screen.Hints, pin => Assert.True(pin.SceneObject.ActiveInHierarchy));
        var pins = screen.Hints.ToList();

        Assert.True(match.Host.RunUntil(() => screen.Hints.Count == 0, 60 * 10), "the wall pins stayed");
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
        hurt.ChangeHp(-hurt.MaxHp * 0.333f);
        Assert.Equal(0.667f, bar.slider.Value, 3);
        Assert.Equal(((int)MathF.Ceiling(hurt.MaxHp * 0.667f)).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.healthText!.Text);
        Assert.Equal(1f, screen.Bars[0].slider.Value, 3);

        // Destroyed: the bar shows 0 and then stops following.
        hurt.ChangeHp(-hurt.MaxHp);
        Assert.Equal(0f, bar.slider.Value, 3);
        Assert.Equal("0", bar.healthText!.Text);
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
        bar.Clear();
        bar.showOnHit = true;
        bar.delayBeforeHide = 1f;
        bar.Initialize(camp);
        match.Host.RunFrames(70);
        Assert.False(bar.SceneObject.ActiveSelf);

        camp.ChangeHp(-10f);
        Assert.True(bar.SceneObject.ActiveSelf);
        match.Host.RunFrames(45);
        camp.ChangeHp(-10f);
        match.Host.RunFrames(45);
        Assert.True(bar.SceneObject.ActiveSelf, "the second hit did not restart the hide delay");
        match.Host.RunFrames(20);
        Assert.False(bar.SceneObject.ActiveSelf);
    }
}
