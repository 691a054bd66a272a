using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.Startup;
using Gameplay;
using Gameplay.UI;
using League;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Bench;

/// <summary>
/// One whole match headless, from the gameplay scene's set-up to the return home: the first arena, the
/// computer opponents on, the player's buttons held by the autoplayer (the number keys), the result screens
/// answered through the pointer. Prints the frames run, the median and 99th-percentile frame times, the most
/// units alive at once, and the bytes allocated per frame on the main thread over the fight (from the end of
/// the warm-up to the decision; the result screens' one-off set-up is left out), over the whole fight and over
/// its second half, when the pools have mostly grown to the crowd's size, with the count of frames there that allocated at all, and
/// the garbage collections in the fight. Options: --round-time S, --arena I (index, default 0), --seed N, --warmup F,
/// --matches N (N matches one after another in this process; each prints its line, "match" numbering them).
/// Diagnostics on standard error: ALLOC_PROBE=1 lists the most allocated types of the fight (sampled, about one
/// object per 100 KB); ALLOC_PROBE=each lists every type the frame loop's thread allocated there, with object counts,
/// when the runtime is started with per-object allocation events on (DOTNET_EnableEventPipe=1,
/// DOTNET_EventPipeConfig=Microsoft-Windows-DotNETRuntime:0x200000:5, DOTNET_EventPipeOutputPath=/tmp/x.nettrace;
/// --probe-after F starts the list at frame F); FRAME_LOG=file writes
/// each frame's time, bytes, collections and live units (file.M per match when there are several), and with
/// ALLOC_PHASES=1 also, under each frame, the loop steps and behaviours that allocated or ran longer than 0.3 ms (--slow-ms MS sets that time).
/// </summary>
public static class MatchBench
{
    public static int Run(string[] args)
    {
        var matches = BenchArgs.Int(args, "--matches", 1);
        var frameLogPath = Environment.GetEnvironmentVariable("FRAME_LOG");
        CompiledAhead.Wait("match");
        for (var m = 0; m < matches; m++)
        {
            // Later matches run in a process that has played one already: what they still allocate is the game's
            // own steady state, with the first match's one-off costs (code compiled on first use, caches) gone.
            var log = string.IsNullOrEmpty(frameLogPath) ? null : matches == 1 ? frameLogPath : frameLogPath + "." + m;
            var code = RunMatch(args, m, log);
            if (code != 0)
            {
                return code;
            }
        }

        return 0;
    }

    private static int RunMatch(string[] args, int match, string? frameLogPath)
    {
        var roundTime = BenchArgs.Int(args, "--round-time", 30);
        var warmup = BenchArgs.Int(args, "--warmup", 300);
        var arena = BenchArgs.Index(args, "--arena", 0);
        var maxFrames = BenchArgs.Int(args, "--max-frames", 60 * 60 * 5);
        var probeAfter = BenchArgs.Int(args, "--probe-after", warmup);
        var seed = BenchArgs.Int(args, "--seed", 1);
        var data = Directory.CreateTempSubdirectory("camp-rush-bench-match-");
        try
        {
            using var host = new HeadlessHost(GameSetup.HostOptions with { Seed = seed, DataPath = data.FullName, FixedFrameTime = 1f / 60f });
            GameSetup.Register();
            Runtime.Current.SetService(new MatchOverrides { Arena = arena, RoundTime = roundTime, AutoPlay = true });
            host.Boot(GameplayScene.Name);

            var injector = InjectionContainer.Instance.Injector;
            var frame = injector.Get<UIFrame>()!;
            var units = injector.Get<UnitManager>()!;
            var teams = injector.Get<TeamManager>()!;
            var manager = SceneObject.FindFirst<GameplayManager>()!;
            var complete = frame.Get<RoundCompleteScreen>();
            var times = new List<double>(maxFrames);
            var clock = new Stopwatch();
            long fightAllocated = 0;
            var fightAllocations = new List<long>(maxFrames);
            var fightFrames = 0;
            var peak = 0;
            var answered = 0;
            GameResult? result = null;
            var made = "";
            using var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") is "1" or "each" ? new AllocProbe() : null;
            PhaseAllocations? phases = null;
            var phaseFrames = 0;
            using var frameLog = frameLogPath != null ? new StreamWriter(frameLogPath) : null;
            var fightGcs = 0;
            frameLog?.WriteLine("frame ms bytes gen0 gen1 gen2 units decided");
            for (var i = 0; i < maxFrames && SceneManager.ActiveSceneName == GameplayScene.Name; i++)
            {
                var decided = manager.IsComplete;
                if (probe != null)
                {
                    probe.On = i >= probeAfter && !decided;
                }

                if (i == probeAfter && Environment.GetEnvironmentVariable("ALLOC_PHASES") == "1")
                {
                    phases = PhaseAllocations.Install();
                    phases.Log = frameLog;
                    phases.SlowMs = BenchArgs.Double(args, "--slow-ms", phases.SlowMs);
                }

                phaseFrames += phases != null && !decided ? 1 : 0;
                if (phases != null)
                {
                    phases.On = !decided;
                }

                var gen0 = GC.CollectionCount(0);
                var gen1 = GC.CollectionCount(1);
                var gen2 = GC.CollectionCount(2);
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                host.Step();
                clock.Stop();
                if (i >= warmup)
                {
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    if (!decided)
                    {
                        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                        fightAllocated += bytes;
                        fightAllocations.Add(bytes);
                        fightFrames++;
                        fightGcs += GC.CollectionCount(0) - gen0;
                    }
                }

                var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                phases?.Flush();
                var live = LiveUnits(units, teams);
                peak = Math.Max(peak, live);
                frameLog?.WriteLine(i + " " + BenchArgs.Format(clock.Elapsed.TotalMilliseconds) + " " + frameBytes
                    + " " + (GC.CollectionCount(0) - gen0) + " " + (GC.CollectionCount(1) - gen1) + " " + (GC.CollectionCount(2) - gen2) + " " + live + " " + (decided ? 1 : 0));
                if (result == null && manager.IsComplete)
                {
                    result = injector.Get<GameInfo>()!.GameResult;
                    made = MadeCounts(units, teams);
                }
                answered = Answer(host, frame, complete, answered);
            }

            if (SceneManager.ActiveSceneName != HomeScene.Name)
            {
                Console.Error.WriteLine("match bench: the match did not return home within " + maxFrames + " frames (scene " + SceneManager.ActiveSceneName + ").");
                return 1;
            }

            if (probe != null)
            {
                probe.On = false;
                foreach (var line in probe.Top(45))
                {
                    Console.Error.WriteLine("alloc " + line);
                }
            }

            phases?.Print(Math.Max(1, phaseFrames));
            times.Sort();
            var p50 = times[times.Count / 2];
            var p99 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
            Console.Error.WriteLine("match bench: " + (times.Count + warmup) + " frames, result " + result + ", " + fightFrames + " fight frames measured for allocation; units made per kind: " + made);
            Console.WriteLine("{\"bench\":\"match\",\"frames\":" + (times.Count + warmup)
                + ",\"frame_ms_p50\":" + BenchArgs.Format(p50)
                + ",\"frame_ms_p99\":" + BenchArgs.Format(p99)
                + ",\"peak_units\":" + peak
                + ",\"alloc_bytes_per_frame\":" + BenchArgs.Format(fightFrames > 0 ? fightAllocated / (double)fightFrames : 0)
                + ",\"alloc_bytes_per_frame_last_half\":" + BenchArgs.Format(LastHalfMean(fightAllocations))
                + ",\"frames_allocating_last_half\":" + LastHalfCount(fightAllocations)
                + ",\"gcs_in_fight\":" + fightGcs
                + ",\"match\":" + (match + 1) + "}");
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static double LastHalfMean(List<long> values)
    {
        long sum = 0;
        var half = values.Count / 2;
        for (var i = half; i < values.Count; i++)
        {
            sum += values[i];
        }

        return values.Count - half > 0 ? sum / (double)(values.Count - half) : 0;
    }

    private static int LastHalfCount(List<long> values)
    {
        var count = 0;
        for (var i = values.Count / 2; i < values.Count; i++)
        {
            count += values[i] > 0 ? 1 : 0;
        }

        return count;
    }

    private static string MadeCounts(UnitManager units, TeamManager teams)
    {
        var parts = new List<string>();
        foreach (var spawn in teams.spawnConfigData.Spawns)
        {
            parts.Add(spawn.UnitData.Title + " " + units.MadeCount(spawn.UnitData));
        }

        return string.Join(", ", parts);
    }

    private static int LiveUnits(UnitManager units, TeamManager teams)
    {
        var total = 0;
        var list = teams.GetTeams();
        for (var i = 0; i < list.Count; i++)
        {
            total += units.GetUnitCountByTeam(list[i]);
        }

        return total;
    }

    /// <summary>Presses continue on the round complete screen, then on the round-end leaderboard when a win opens it.</summary>
    private static int Answer(HeadlessHost host, UIFrame frame, RoundCompleteScreen complete, int answered)
    {
        if (answered == 0 && complete.IsOpened)
        {
            host.Input.Click(Centre(complete.continueButton));
            return 1;
        }

        if (answered == 1 && !complete.IsOpened && SceneObject.FindFirst<RoundEndLeaderboardScreen>() is { IsOpened: true } board
            && board.continueButton.SceneObject.ActiveInHierarchy)
        {
            host.Input.Click(Centre(board.continueButton));
            return 2;
        }

        return answered;
    }

    private static Vector2 Centre(Component widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.Rect().GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }
}
