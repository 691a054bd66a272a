using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Raylib;
using Game.Samples;
using Game.Startup;

namespace Bench;

/// <summary>
/// Draws the sample arena with N animated units and its effects in a real window (run it under Xvfb),
/// as fast as the machine allows, and prints frames per second, the median time of the frame's drawing
/// step (scene and present) in milliseconds, and the bytes allocated per frame on the main thread. Then the
/// floor in the same window: the last frame's instance batches redrawn by a bare loop (floor_fps), and
/// floor_ratio = floor_fps / fps (the whole frame's time over the floor's).
/// </summary>
public static class RenderBench
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        var units = BenchArgs.Int(args, "--units", 1000);
        var frames = BenchArgs.Int(args, "--frames", 600);

        var data = Path.Combine(Path.GetTempPath(), "camp-rush-bench-" + Environment.ProcessId);
        var host = WindowHost.TryOpen(GameSetup.HostOptions with { AppName = "Render bench", Seed = 1, DataPath = data, Frames = WarmUpFrames + frames }, out var problem);
        if (host == null)
        {
            Console.Error.WriteLine("render: cannot open a window: " + problem + " (run it under xvfb-run).");
            return 2;
        }

        using (host)
        {
            SceneManager.Register("Render bench", () => PlaceholderScene.BuildArena(units));
            host.Boot("Render bench");
            Time.TargetFrameRate = 0;

            var draw = host.Runtime.Render!;
            var drawTimes = new double[frames];
            var collectTimes = new double[frames];
            var clock = Stopwatch.StartNew();
            var frame = 0;
            var start = 0.0;
            var end = 0.0;
            var allocatedAtStart = 0L;
            var allocatedAtEnd = 0L;
            host.Runtime.Render = () =>
            {
                var t0 = clock.Elapsed.TotalMilliseconds;
                draw();
                var t1 = clock.Elapsed.TotalMilliseconds;
                var measured = frame - WarmUpFrames;
                if (measured == 0)
                {
                    start = t0;
                    allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                }

                if (measured >= 0 && measured < frames)
                {
                    drawTimes[measured] = t1 - t0;
                    collectTimes[measured] = SceneDrawer.LastCollectMs;
                    end = t1;
                    allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
                }

                frame++;
            };

            host.Run();
            var (instances, batches, particles) = SceneDrawer.LastFrame;
            var floorFps = SceneDrawer.MeasureFloorFps(frames);
            Array.Sort(drawTimes);
            Array.Sort(collectTimes);
            var fps = (frames - 1) / ((end - start) / 1000.0);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{{\"bench\":\"render\",\"units\":{units},\"fps\":{fps:F1},\"floor_fps\":{floorFps:F1},\"floor_ratio\":{floorFps / fps:F3},\"draw_ms\":{drawTimes[frames / 2]:F2},\"draw_p95_ms\":{drawTimes[(int)(frames * 0.95)]:F2},\"collect_ms\":{collectTimes[frames / 2]:F2},\"alloc_bytes_per_frame\":{(allocatedAtEnd - allocatedAtStart) / (double)(frames - 1):F0},\"instances\":{instances},\"batches\":{batches},\"particles\":{particles},\"frames\":{frames}}}"));
        }

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }
}
