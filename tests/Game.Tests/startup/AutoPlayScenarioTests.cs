/*
 * Plays whole matches without a person and checks them from two sides. The command-line tests go
 * through GameBoot.RunCommandLine and judge the exit code, the error text and the bytes of the
 * report file. The in-process tests start a host with no scene, register MatchOverrides as a
 * service, then boot a scene and step frames until a condition holds. That order matters, because
 * the overrides have to be in place before the first scene is built.
 */
using System.Text.Json;
using Engine.Core;
using Gameplay;
using Gameplay.UI;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Game.Startup.Tests;

/// <summary>
/// Autoplayed runs from the command line, headless, each from an empty data folder: the match report, its
/// repeatability, input recordings played back, and the autoplayer's use of the unit buttons.
/// </summary>
[Collection("Engine")]
public sealed class AutoPlayScenarioTests : IDisposable
{
    private readonly TempDataFolder _scratch = new("autoplay");

    public void Dispose() => _scratch.Dispose();


    /// <summary>Two autoplayed matches with <paramref name="seed"/> from a fresh save; returns the report's bytes.</summary>
    private byte[] Autoplay(string name, int seed, params string[] extra)
    {
        // The name selects both the report file and the save folder, so two calls in one test need
        // different names; a repeated name would start from the save the earlier run left behind.
        var report = Path.Combine(_scratch.Path, name + ".jsonl");
        string[] args = ["--headless", "--autoplay", "AiBalanced", "--matches", "2", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_scratch.Path, name), "--report", report, "--frames", "36000", .. extra];
        var (code, error) = GameBoot.RunCommandLine(args);
        // The error text goes into the assertion message, since a bare exit code would not say why
        // the run failed.
        Assert.True(code == 0, "exit " + code + ": " + error);
        return File.ReadAllBytes(report);
    }

    /// <summary>
    /// The report holds one JSON object per line. Dropping empty entries removes the piece that
    /// Split yields after a final newline.
    /// </summary>
    private static string[] Lines(byte[] report) => System.Text.Encoding.UTF8.GetString(report).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Report_SameOrAnotherSeedWithTheSameSave_IsByteIdenticalOrDiffers()
    {
        var first = Autoplay("a", 11);
        // Same seed but another folder, so neither the save path nor the report name may find its
        // way into the report.
        var again = Autoplay("b", 11);
        var other = Autoplay("c", 12);

        var lines = Lines(first);
        Assert.Equal(2, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            using var line = JsonDocument.Parse(lines[i]);
            var root = line.RootElement;
            // Matches are numbered from 1, so the line at index 0 must carry match 1.
            Assert.Equal(i + 1, root.GetProperty("match").GetInt32());
            Assert.Equal(11, root.GetProperty("seed").GetInt32());
            Assert.Equal("AiBalanced", root.GetProperty("player_profile").GetString());
            Assert.Contains(root.GetProperty("result").GetString(), new[] { "win", "lose", "tie" });
            Assert.True(root.GetProperty("duration").GetDouble() > 0);
            Assert.True(root.GetProperty("launched").GetProperty("Blue").EnumerateObject().Any(), "the player's side launched nothing");
            // Wall-clock times differ from run to run and would break the byte comparison below,
            // which is why they are left out by default.
            Assert.False(root.TryGetProperty("frame_ms_p50", out _), "wall-clock figures appeared without --timings");
        }

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Timings_AddFrameTimes_OnlyWhenAsked()
    {
        var lines = Lines(Autoplay("t", 3, "--timings"));
        using var line = JsonDocument.Parse(lines[0]);
        // GetProperty throws when a name is missing, so this line also proves that both figures
        // were written.
        Assert.True(line.RootElement.GetProperty("frame_ms_p99").GetDouble() >= line.RootElement.GetProperty("frame_ms_p50").GetDouble());
    }

    [Fact]
    public void RecordedAutoplay_ReplaysToTheSameReport_WithoutTheAutoplayer()
    {
        var recording = Path.Combine(_scratch.Path, "run.rec");
        var recorded = Autoplay("rec", 21, "--record", recording, "--round-time", "20");

        var replayReport = Path.Combine(_scratch.Path, "replay.jsonl");
        // Neither seed, match count nor round time is passed here. The report can only match if
        // the replay takes them from the recording, and the folder is again an empty one.
        var (code, error) = GameBoot.RunCommandLine("--headless", "--replay", recording, "--data-dir", Path.Combine(_scratch.Path, "replay"), "--report", replayReport);
        Assert.True(code == 0, "exit " + code + ": " + error);
        Assert.Equal(recorded, File.ReadAllBytes(replayReport));

        // The recording carries the run's settings; a different one on the command line is refused.
        (code, error) = GameBoot.RunCommandLine("--headless", "--replay", recording, "--seed", "22", "--data-dir", Path.Combine(_scratch.Path, "refused"));
        // Exit code 2 marks a refused command line, as in the refusal cases below; a completed run
        // gives 0.
        Assert.Equal(2, code);
        Assert.Contains("seed 21, not 22", error);
    }

    [Theory]
    [InlineData("--matches 2", "--matches needs --autoplay")]
    [InlineData("--timings", "--timings needs --report")]
    [InlineData("--autoplay --replay REC", "cannot be used with --autoplay")]
    [InlineData("--autoplay Nobody", "no AI profile named 'Nobody'. The profiles are: AiRusher")]
    [InlineData("--replay MISSING", "--replay:")]
    [InlineData("--replay CUT", "no end line")]
    [InlineData("--replay GARBLED", "line 2")]
    public void CommandLine_HelpersThatCannotRun_AreRefusedNamingWhy(string options, string expected)
    {
        var cut = Path.Combine(_scratch.Path, "cut.rec");
        // A header and one frame but no end line, as a recording looks when its run was
        // interrupted.
        File.WriteAllText(cut, "{\"input_recording\":1,\"properties\":{}}\n{\"f\":1,\"x\":0,\"y\":0,\"held\":false,\"keys\":[]}\n");
        var garbled = Path.Combine(_scratch.Path, "garbled.rec");
        File.WriteAllText(garbled, "{\"input_recording\":1,\"properties\":{}}\n{\"f\":1,\"x\":0,\"y\":0,\"held\":false,\"keys\":[\"NoSuchKey\"]}\n{\"end\":5}\n");
        // The capital words in the options stand for file paths. REC reuses the cut recording, yet
        // the expected error is the clash with --autoplay, so that check must come before any
        // complaint about the missing end line.
        var args = options.Replace("MISSING", Path.Combine(_scratch.Path, "none.rec")).Replace("CUT", cut).Replace("GARBLED", garbled).Replace("REC", cut)
            .Split(' ').Concat(["--headless", "--frames", "5", "--data-dir", Path.Combine(_scratch.Path, "data")]).ToArray();

        var (code, error) = GameBoot.RunCommandLine(args);

        Assert.Equal(2, code);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void AutoPlay_FromTheBootScene_PlaysBattleAfterBattleAndBooksEach()
    {
        using var data = new TempDataFolder("autoplay");
        // With a null scene nothing is loaded until host.Boot below, which leaves room to install
        // the services and the input source.
        using var host = GameBoot.Start(data.Path, seed: 4, scene: null);
        Runtime.Current.SetService(new MatchOverrides { RoundTime = 6, AutoPlay = true });
        var autoPlay = new AutoPlayInput(host.Input);
        Runtime.Current.SetService(autoPlay);
        // The autoplayer wraps the host's own input and then takes its place as the source the
        // engine reads.
        Engine.Input.Input.SetSource(autoPlay);
        host.Boot(GameSetup.FirstScene);
        var matches = 0;
        var last = SceneManager.ActiveSceneName;

        Assert.True(host.RunUntil(() =>
        {
            if (SceneManager.ActiveSceneName != last)
            {
                last = SceneManager.ActiveSceneName;
                // Counts entries into the gameplay scene, not frames spent there: gameplay,
                // another scene, gameplay gives 2. Leaving must update the last name too, or a
                // second entry would go unseen.
                matches += last == GameplayScene.Name ? 1 : 0;
            }

            // While no PlayerModel is available the comparison with null is false, so the run
            // simply goes on.
            return InjectionContainer.Instance.Injector.Get<global::Home.PlayerModel>()?.PlayerSave.BattleCount >= 3;
        }, 60 * 150), "three battles were not booked");

        Assert.True(matches >= 3, "the gameplay scene loaded " + matches + " times");
        // One lower than the booked battles, because the run stops as soon as the third is booked
        // and the autoplayer's own count may trail it.
        Assert.True(autoPlay.MatchesPlayed >= 2, "the autoplayer counted " + autoPlay.MatchesPlayed + " matches");
    }

    [Fact]
    public void AutoplayedMatch_UnitButtonHeldOrNot_LaunchesThePlayersUnitsOnlyWhileHeld()
    {
        using var host = GameBoot.Start(Path.Combine(_scratch.Path, "match"), seed: 4, scene: null);
        Runtime.Current.SetService(new MatchOverrides { AutoPlay = true, RoundTime = 25 });
        host.Boot(GameplayScene.Name);
        var injector = InjectionContainer.Instance.Injector;
        var selector = injector.Get<UIFrame>()!.Get<UnitSelectorScreen>();
        var player = GameSetup.Match!.Teams.PlayerTeam;
        var launched = 0;
        var launchedWithoutButton = 0;
        var pressedLastFrame = false;
        // Subscribed after the boot, because the UnitManager comes from the injector of the loaded
        // scene.
        injector.Get<UnitManager>()!.OnUnitAdded += unit =>
        {
            // Gate copies are made by the arena, not launched.
            if (ReferenceEquals(unit.TeamData, player) && unit.SceneObject.Layer != PhysicsLayers.ClonedUnit)
            {
                launched++;
                // The selector switches the spawner as it updates, so a launch may come one frame after the release.
                launchedWithoutButton += selector.IsPressed || pressedLastFrame ? 0 : 1;
            }
        };

        var manager = SceneObject.FindFirst<GameplayManager>()!;
        // The condition also stores the button state after each poll, which is what the handler
        // reads as the previous frame during the next one.
        Assert.True(host.RunUntil(() => { pressedLastFrame = selector.IsPressed; return manager.IsComplete; }, 60 * 60), "the autoplayed match was not decided");

        var autoplayed = SceneObject.FindFirst<AutoPlayMatch>()!;
        Assert.NotNull(autoplayed.Ai);
        // The AI must switch something other than the player's real spawner; otherwise it could
        // launch units without touching the button.
        Assert.NotSame(injector.Get<TeamManager>()!.GetSpawner(player), autoplayed.Ai!.SpawnSwitch);
        // Without a minimum number of launches, the zero below would also hold for a match in
        // which nothing happened.
        Assert.True(launched > 3, "the autoplayer launched " + launched + " units");
        Assert.Equal(0, launchedWithoutButton);
    }
}
