/*
 * Drives the round screens through a real match and checks their timing, texts and visibility. The
 * tests follow a round in order: the camera flies in, the ready and fight labels show, the clock
 * starts, the timer and countdown run, and the result screen opens. Most of them step the host one
 * frame at a time and record when something first appears, then compare those times with the match
 * clock. Limits on frames or time turn a screen that hangs into a failure instead of an endless
 * loop.
 */
using Engine.Cameras;
using Engine.Core;
using Engine.UI;
using Game.Startup;
using Gameplay.Tests;
using Home;
using League;
using Zyq.Audio;

namespace Gameplay.UI.Tests;

/// <summary>The round intro, the in-match top bar with its timer and countdown, and the round result, in the real gameplay scene.</summary>
[Collection("Engine")]
public sealed class RoundScreenScenarioTests
{
    /// <summary>
    /// Length of one host frame in seconds. It is the usual tolerance here, because a change can
    /// only be seen once per step.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>An <see cref="AudioData"/> that counts how often it was played.</summary>
    private sealed class CountingAudio : AudioData
    {
        public int Plays { get; private set; }

        /// <summary>
        /// Only counts, so a test can tell how often a sound was started.
        /// </summary>
        public override void OnPlay() => Plays++;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void RoundIntro_CameraFliesIn_TheGoalNeverCoversACamp(int arenaIndex)
    {
        using var match = new MatchHarness(arena: arenaIndex);
        var intro = match.Frame.Get<RoundIntroScreen>();
        var goal = intro.goalContainer;
        var camps = match.Teams.GetTeams().Select(team => match.Teams.GetSpawner(team).CampController.Transform).ToList();
        var frames = 0;
        // The goal is checked before each step, so the opening frame is covered too. The limit of
        // 60 * 6 frames is six seconds.
        while (goal.ActiveInHierarchy)
        {
            Assert.True(++frames < 60 * 6, "the goal stayed up");
            // Measured again in each frame, as the camps move across the screen while the camera
            // flies.
            var box = Widgets.Bounds(goal.Rect());
            foreach (var camp in camps)
            {
                // FirstInside gives null when no point of the camp's column lies in the goal's
                // box; otherwise the point goes into the failure message.
                var covered = MatchHarness.FirstInside(MatchHarness.ScreenColumn(camp, MatchHarness.CampHeight), box);
                Assert.True(covered == null, $"frame {frames}: the goal covers '{camp.SceneObject.Name}' at {covered}");
            }

            match.Host.Step();
        }

        // The camera flew in (the goal was up for the fly-in), and the camps are in the picture now.
        Assert.True(frames >= (int)(GameplayScene.IntroBlendTime * 60f) - 5, $"the goal was up for {frames} frames only");
        // The screen is 540 by 960, and a point exactly on the edge counts as outside.
        Assert.All(camps, camp => Assert.All(MatchHarness.ScreenColumn(camp, MatchHarness.CampHeight),
            p => Assert.True(p.X is > 0f and < 540f && p.Y is > 0f and < 960f, $"'{camp.SceneObject.Name}' at {p} is off the screen")));
    }

    [Fact]
    public void RoundIntro_BlendBackCompletes_ReadyForItsTimeThenFightStartsTheRoundAndClosesAfterItsTime()
    {
        using var match = new MatchHarness();
        var intro = match.Frame.Get<RoundIntroScreen>();
        // Set before the first step, so they hold before either label appears. The two times
        // differ, so mixing them up would fail the checks below.
        intro.readyLabelTime = 1f;
        intro.fightLabelTime = 0.5f;
        var brain = SceneObject.FindFirst<CameraBrain>()!;
        var openedAt = Time.GameTime;
        Assert.True(intro.IsOpened);
        Assert.True(intro.goalContainer.ActiveSelf);
        Assert.False(intro.readyContainer.ActiveSelf);

        float? readyAt = null;
        float? closedAt = null;
        // Gives up after 600 frames, ten seconds. closedAt is then still null and the check after
        // the loop fails.
        for (var i = 0; i < 600 && closedAt == null; i++)
        {
            match.Host.Step();
            if (readyAt == null && intro.readyContainer.ActiveSelf)
            {
                readyAt = Time.GameTime;
                // The labels wait for the fly-in: the main camera is live and nothing blends any more.
                Assert.False(brain.IsBlending);
                Assert.False(intro.goalContainer.ActiveSelf);
                Assert.False(match.Clock.HasStarted);
            }

            // Covers the stretch between the start of the clock and the closing of the intro,
            // where only the fight label may be up.
            if (match.Clock.HasStarted && intro.IsOpened)
            {
                Assert.True(intro.fightContainer.ActiveSelf);
                Assert.False(intro.readyContainer.ActiveSelf);
            }

            if (!intro.IsOpened)
            {
                closedAt = Time.GameTime;
            }
        }

        Assert.NotNull(readyAt);
        Assert.NotNull(closedAt);
        Assert.True(readyAt.Value - openedAt >= GameplayScene.IntroBlendTime - Frame, $"ready showed {readyAt - openedAt} s after the intro opened, before the fly-in ended");
        // The ready label lasts one second and the clock starts as it ends, so StartTime marks the
        // change from ready to fight. The fight label's half second is then measured from there.
        Assert.InRange(match.Clock.StartTime - readyAt.Value, 1f - Frame, 1f + Frame);
        Assert.InRange(closedAt.Value - match.Clock.StartTime, 0.5f - Frame, 0.5f + Frame);
    }

    [Fact]
    public void BlendCompleteNotifier_IntroFlyIn_SilentWhileBlendingThenRaisedEveryFrameOnceSettled()
    {
        using var match = new MatchHarness();
        var notifier = MatchHarness.Injector.Get<CameraBlendCompleteNotifier>(Zyq.Injection.InjectConstant.MainCamera)!;
        var brain = SceneObject.FindFirst<CameraBrain>()!;
        var raisedThisFrame = false;
        // The handler only sets a flag, which the loop clears before each step, so it tells
        // whether the event came in that one frame.
        notifier.OnBlendComplete += () => raisedThisFrame = true;

        var blendingFrames = 0;
        var settledFrames = 0;
        for (var i = 0; i < 60 * 4; i++)
        {
            raisedThisFrame = false;
            match.Host.Step();
            // Idle frames before the blend begins are not judged: the settled branch needs at
            // least one blending frame first.
            if (brain.IsBlending)
            {
                blendingFrames++;
                Assert.False(raisedThisFrame, $"raised during the blend, frame {i}");
            }
            else if (blendingFrames > 0)
            {
                // The notifier reads the brain before the brain's own update, so it learns of the end of the
                // blend one frame late.
                settledFrames++;
                Assert.True(raisedThisFrame || settledFrames == 1, $"not raised on settled frame {i}");
            }
        }

        Assert.True(blendingFrames >= (int)(GameplayScene.IntroBlendTime * 60) - 2, $"the fly-in blended for only {blendingFrames} frames");
        // Without enough settled frames the check for an event in every frame would prove little.
        Assert.True(settledFrames > 30);
    }

    [Fact]
    public void TimerAndCountdown_RoundShortenedByTheMatch_ShowWholeSecondsLeftAndPopTheLastFiveDigitsUntilTheEnd()
    {
        const int round = 8;
        using var match = new MatchHarness(info => info.RoundTime = round);
        match.RunUntilRoundStarts();
        var timer = SceneObject.FindFirst<RoundTimerController>()!;
        var countdown = SceneObject.FindFirst<RoundCountdownController>()!;
        // The five digits expected below rest on this setting, so a changed default fails here
        // with a clear cause.
        Assert.Equal(5, match.Config.CountdownTime);

        var texts = new List<string>();
        var digits = new List<(string Digit, float Elapsed)>();
        var wasShown = false;
        var endedAt = -1f;
        // The elapsed time is taken inside the event, at the moment the round ends. Until then
        // endedAt is -1, which keeps the loop going.
        match.Clock.OnRoundTimeEnded += () => endedAt = match.Clock.ElapsedTime;
        while (endedAt < 0f)
        {
            var elapsed = match.Clock.ElapsedTime;
            Assert.True(elapsed < round + 1f, "the round clock did not end");
            // A text is stored only when it differs from the last one, so the list holds the
            // sequence of readings and not one entry per frame.
            if (texts.Count == 0 || texts[^1] != timer.timerText.Text)
            {
                texts.Add(timer.timerText.Text);
            }

            // The last second reads 00:01; only a frame at exactly the full time, before the clock ends on the
            // next one, has nothing left to show.
            if (elapsed > round - 1f + (2 * Frame) && elapsed < round - 0.001f)
            {
                // For a round of 8 seconds this covers about 7.033 to 7.999 s. The two frames at
                // the start give the label time to change from 00:02.
                Assert.Equal("00:01", timer.timerText.Text);
            }

            var shown = countdown.countdownContainer.ActiveSelf;
            // The order of the tests matters: digits is empty when the first digit shows, and
            // !wasShown then stops digits[^1] from being read.
            if (shown && (!wasShown || countdown.countdownText.Text != digits[^1].Digit))
            {
                digits.Add((countdown.countdownText.Text, elapsed));
                // Every new digit replays its appearance: it pops in from small.
                Assert.True(countdown.countdownContainer.Transform.LocalScale.X < 0.99f, $"digit {countdown.countdownText.Text} did not pop in");
            }

            wasShown = shown;
            match.Host.Step();
        }

        // 00:00 is left out because it shows only if a frame falls on exactly the full time, which
        // may or may not happen.
        Assert.Equal(["00:08", "00:07", "00:06", "00:05", "00:04", "00:03", "00:02", "00:01"], texts.Where(t => t != "00:00"));
        Assert.DoesNotContain("01:00", texts);
        Assert.Equal(["5", "4", "3", "2", "1"], digits.Select(d => d.Digit));
        foreach (var (digit, elapsed) in digits)
        {
            // Digit d pops in as the time left drops below d seconds.
            var due = round - int.Parse(digit, System.Globalization.CultureInfo.InvariantCulture);
            // With a round of 8, digit 5 is due at 3 s and digit 1 at 7 s. It may come up to one
            // frame late but not early.
            Assert.InRange(elapsed, due, due + Frame + 0.001f);
        }

        Assert.InRange(endedAt, round, round + Frame + 0.001f);
        Assert.False(countdown.countdownContainer.ActiveSelf);
        Assert.False(timer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Countdown_OneSecondLong_ShowsItsOnlyDigitInTheLastSecond()
    {
        const int round = 4;
        // A countdown of 1 is the shortest case, where the first digit is also the last.
        using var match = new MatchHarness(info => info.RoundTime = round, content: c => c.Config.CountdownTime = 1);
        match.RunUntilRoundStarts();
        var countdown = SceneObject.FindFirst<RoundCountdownController>()!;
        // -1 means that nothing has been shown yet. The loop also stops when the clock ends, so a
        // missing digit is reported by the assertion below it.
        var shownAt = -1f;
        while (match.Clock.IsActive && shownAt < 0f)
        {
            match.Host.Step();
            if (countdown.countdownContainer.ActiveSelf)
            {
                shownAt = match.Clock.ElapsedTime;
            }
        }

        Assert.True(shownAt >= 0f, "the one-second countdown never showed a digit");
        Assert.Equal("1", countdown.countdownText.Text);
        // The digit is due at 3 s, so the window runs from 3 to about 3.034 s.
        Assert.InRange(shownAt, round - 1f, round - 1f + (2 * Frame) + 0.001f);
    }

    [Fact]
    public void TimerAndCountdown_RoundClockSwitchedOff_TimerHiddenAndNoDigitEver()
    {
        using var match = new MatchHarness(info =>
        {
            // The time of 3 s is still set, so the test shows that the switch alone decides.
            info.RoundTimeEnabled = false;
            info.RoundTime = 3;
        });
        match.RunUntilRoundStarts();
        // The timer is expected to be hidden, and a search of active objects only could miss it.
        var timer = SceneObject.FindFirst<RoundTimerController>(includeInactive: true)!;
        var countdown = SceneObject.FindFirst<RoundCountdownController>()!;
        // 300 frames are five seconds, well past the 3 s at which a round with its clock on would
        // have counted down and ended.
        for (var i = 0; i < 60 * 5; i++)
        {
            match.Host.Step();
            Assert.False(countdown.countdownContainer.ActiveSelf, $"a countdown digit showed {match.Clock.ElapsedTime} s into a match without a round clock");
        }

        Assert.False(timer.timerGroup.ActiveSelf);
        // Still active after those five seconds, so the set time did not end the round.
        Assert.True(match.Clock.IsActive);
    }

    /// <summary>
    /// An empty nickname must hide the whole plate, not just leave its text blank.
    /// </summary>
    [Theory]
    [InlineData(true, "Rival Rex")]
    [InlineData(false, "Rival Rex")]
    [InlineData(true, "")]
    public void GameInfoScreen_MatchSettings_HomeButtonOnlyWhenAllowedAndTheOpponentsNamePlate(bool homeEnabled, string nickname)
    {
        using var match = new MatchHarness(info =>
        {
            info.HomeEnabled = homeEnabled;
            info.OpponentInfo = new PlayerProfileInfo(null, nickname, 0);
        });
        match.RunUntilRoundStarts();
        match.Host.RunFrames(2);
        var screen = match.Frame.Get<GameInfoScreen>();
        Assert.True(screen.IsOpened);
        Assert.Equal(homeEnabled, screen.homeButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(nickname, screen.opponentNameText.Text);
        Assert.Equal(nickname.Length > 0, screen.opponentPlate.ActiveSelf);
    }

    [Fact]
    public void GameInfoScreen_HomeButtonClicked_LeavesTheMatchForHome()
    {
        using var match = new MatchHarness();
        match.RunUntilRoundStarts();
        match.Host.RunFrames(2);
        // The click goes in as input at the button's centre, so the button has to be on screen and
        // reachable, not merely wired up.
        match.Host.Input.Click(MatchHarness.Centre(match.Frame.Get<GameInfoScreen>().homeButton));
        Assert.True(match.Host.RunUntil(() => SceneManager.ActiveSceneName == Game.Startup.HomeScene.Name, 30), "the home button did not return home");
    }

    /// <summary>
    /// The last case has no result at all: group is null, equals none of the three names, and so
    /// expects every group to be hidden.
    /// </summary>
    [Theory]
    [InlineData(GameResult.Win, "Win", 1)]
    [InlineData(GameResult.Lose, "Lose", 0)]
    [InlineData(GameResult.Tie, "Tie", 0)]
    [InlineData(null, null, 0)]
    public void RoundCompleteScreen_Opened_ShowsOnlyTheResultsGroupAndPlaysTheVictorySoundsOnlyAfterAWin(GameResult? result, string? group, int plays)
    {
        using var match = new MatchHarness();
        var screen = match.Frame.Get<RoundCompleteScreen>();
        // Two counters show that each entry of victorySfxs is played once, not only the first.
        var first = new CountingAudio { Clips = GameSounds.Win.Clips };
        var second = new CountingAudio { Clips = GameSounds.Click.Clips };
        screen.victorySfxs = [first, second];
        // Set before the screen opens, so the result is there when it picks its group and sounds.
        // No round has to be played for this.
        match.GameInfo.GameResult = result;
        var continued = 0;
        screen.OnContinue += () => continued++;

        match.Frame.Open<RoundCompleteScreen>();
        match.Host.RunFrames(2);

        Assert.Equal(group == "Win", screen.winGroup.ActiveSelf);
        Assert.Equal(group == "Lose", screen.loseGroup.ActiveSelf);
        Assert.Equal(group == "Tie", screen.tieGroup.ActiveSelf);
        Assert.Equal(plays, first.Plays);
        Assert.Equal(plays, second.Plays);

        match.Host.Input.Click(MatchHarness.Centre(screen.continueButton));
        match.Host.RunFrames(3);
        // One click must raise OnContinue once, even with further frames run after it.
        Assert.Equal(1, continued);
    }
}
