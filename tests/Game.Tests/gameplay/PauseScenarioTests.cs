/*
 * Drives pausing through simulated keys and clicks in 30-second matches with the computer teams
 * playing. Each test builds a harness, sends input through Tap or a click, then compares the pause
 * controller, the panels and the clocks. Game time and its scale are static, so the tests also
 * check that a match hands them back running.
 */
using Engine.Core;
using Engine.Input;
using Game.Startup;
using Gameplay.UI;
using Zyq.Settings;

namespace Gameplay.Tests;

/// <summary>Pausing a running match from the keyboard, headless, through the input layer.</summary>
[Collection("Engine")]
public sealed class PauseScenarioTests
{
    /// <summary>
    /// Searched again on each read, so it finds the controller of the scene loaded at that moment.
    /// </summary>
    private static PauseController Pause => SceneObject.FindFirst<PauseController>()!;

    private static void Tap(MatchHarness match, Key key)
    {
        match.Host.Input.Tap(key);
        // Lets the game handle the key before the caller asserts on its effect.
        match.Host.RunFrames(2);
    }

    /// <summary>
    /// Key.None stands for resuming with the panel's button instead of a key.
    /// </summary>
    [Theory]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.P, Key.None)]
    public void PauseKey_DuringTheRound_StopsGameTimeAndTheRoundClockAndResumeGoesOnWhereItStood(Key pauseKey, Key resumeKey)
    {
        using var match = new MatchHarness(info => info.RoundTime = 30);
        match.RunUntilSelectorReady();
        var warrior = match.Button("warrior");
        match.Press(warrior);
        match.Host.RunFrames(90);
        Assert.True(match.Units.GetUnitCountByTeam(match.PlayerTeam) > 0, "no unit was launched before the pause");

        Tap(match, pauseKey);
        Assert.True(Pause.IsPaused);
        Assert.True(match.Frame.Get<PauseScreen>().IsOpened);
        // Taken once the pause has settled, so any later difference is a leak through the pause.
        var gameTime = Time.GameTime;
        var elapsed = match.Clock.ElapsedTime;
        var units = match.Units.GetUnitCountByTeam(match.PlayerTeam);
        var firstUnit = match.Units.GetUnitsByTeam(match.PlayerTeam)![0];
        var position = firstUnit.Transform.Position;

        // Ten seconds of frames, with the unit button still held: nothing moves, nothing is launched.
        match.Host.RunFrames(600);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(elapsed, match.Clock.ElapsedTime);
        // A paused round still counts as active; its clock is held, not ended.
        Assert.True(match.Clock.IsActive);
        Assert.Equal(units, match.Units.GetUnitCountByTeam(match.PlayerTeam));
        Assert.Equal(position, firstUnit.Transform.Position);

        if (resumeKey == Key.None)
        {
            // The pointer leaves the unit button to reach the panel.
            match.Release(warrior);
            match.Host.Click(match.Frame.Get<PauseScreen>().resumeButton);
        }
        else
        {
            Tap(match, resumeKey);
        }

        Assert.False(Pause.IsPaused);
        Assert.False(match.Frame.Get<PauseScreen>().IsOpened);
        match.Host.RunFrames(60);
        // Sixty frames are one second, and a resume key adds up to two more, about 1.03 in all.
        // Had the ten paused seconds counted, this would be near 11.
        Assert.InRange(match.Clock.ElapsedTime - elapsed, 0.9f, 1.2f);
        Assert.True(Time.GameTime > gameTime);
    }

    [Fact]
    public void PausePanel_SettingsThenHome_OpensSettingsAboveThenLeavesTheMatchWithTimeRunning()
    {
        using var match = new MatchHarness(info => info.RoundTime = 30);
        match.RunUntilSelectorReady();
        Tap(match, Key.Escape);
        var panel = match.Frame.Get<PauseScreen>();
        // Holds for either setting: the button shows exactly when home is enabled.
        Assert.True(panel.homeButton.SceneObject.ActiveInHierarchy == match.GameInfo.HomeEnabled);

        match.Host.Click(panel.settingsButton);
        Assert.True(match.Frame.Get<SettingsMenuScreen>().IsOpened);
        // Escape closes the settings first; the match stays paused under them.
        Tap(match, Key.Escape);
        Assert.False(match.Frame.Get<SettingsMenuScreen>().IsOpened);
        Assert.True(Pause.IsPaused);

        // Changed while the panel is open, so the first Escape resumes and the second pauses
        // again, which reopens the panel with the new setting.
        match.GameInfo.HomeEnabled = true;
        Tap(match, Key.Escape);
        Tap(match, Key.Escape);
        Assert.True(panel.homeButton.SceneObject.ActiveInHierarchy);
        match.Host.Click(panel.homeButton);
        Assert.True(match.Host.RunUntil(() => SceneManager.ActiveSceneName == HomeScene.Name, 60), "home did not load");
        // The match was left while paused, and home must not inherit the stopped time.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void PauseKey_BeforeTheRoundStarts_DoesNotPause()
    {
        using var match = new MatchHarness(info => info.RoundTime = 30);
        match.Host.RunFrames(3);
        // Confirms the key falls within the intro; with the round already running the test would
        // prove nothing.
        Assert.False(match.Clock.HasStarted);
        Tap(match, Key.P);
        Assert.False(Pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }
}
