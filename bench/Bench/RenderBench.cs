using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Raylib;
using Game.Samples;
using Game.Startup;

namespace Bench;

/// <summary>
/// Draws the sample arena with N animated units and its effects in a real window (run it under Xvfb), as fast
/// as the machine allows, and after every measured game frame one floor frame in the same window: the instance
/// batches that game frame collected, redrawn by a bare loop of instanced draws (no scene, animation, effects,
/// shadows or interface). The two alternate, so a shared machine's load falls on both alike. Prints the
/// median game frame as fps, the median floor frame as floor_fps, floor_ratio = the median over the frames of
/// game frame ÷ the floor frame after it, the median times of the frame's drawing step (scene and present),
/// of its gathering of instances, of the opaque batches and of the effects, and the bytes allocated per frame
/// on the main thread (the floor frames allocate nothing).
/// </summary>
public static class RenderBench
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        var units = BenchArgs.Int(args, "--units", 1000);
        var frames = BenchArgs.Int(args, "--frames", 600);
        CompiledAhead.Wait("render");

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
            SceneDrawer.Unpaced();

            var draw = host.Runtime.Render!;
            var drawTimes = new double[frames];
            var collectTimes = new double[frames];
            var meshTimes = new double[frames];
            var effectTimes = new double[frames];
            var frameTimes = new double[frames];
            var floorTimes = new double[frames];
            var ratios = new double[frames];
            var clock = Stopwatch.StartNew();
            var frame = 0;
            var previous = 0.0;
            var allocated = 0L;
            host.Runtime.Render = () =>
            {
                var t0 = clock.Elapsed.TotalMilliseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                draw();
                var t1 = clock.Elapsed.TotalMilliseconds;
                var measured = frame - WarmUpFrames;
                frame++;
                if (measured < 0 || measured >= frames)
                {
                    previous = t1;
                    return;
                }

                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                drawTimes[measured] = t1 - t0;
                collectTimes[measured] = SceneDrawer.LastCollectMs;
                meshTimes[measured] = SceneDrawer.LastMeshMs;
                effectTimes[measured] = SceneDrawer.LastEffectsMs;

                // The whole game frame: from the end of the previous frame (its floor frame) to this one's present.
                frameTimes[measured] = t1 - previous;
                SceneDrawer.DrawFloorFrame();
                previous = clock.Elapsed.TotalMilliseconds;
                floorTimes[measured] = previous - t1;
                ratios[measured] = frameTimes[measured] / floorTimes[measured];
            };

            host.Run();
            var (instances, batches, particles) = SceneDrawer.LastFrame;
            var frameMs = Median(frameTimes);
            var floorMs = Median(floorTimes);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{{\"bench\":\"render\",\"units\":{units},\"fps\":{1000.0 / frameMs:F1},\"floor_fps\":{1000.0 / floorMs:F1},\"floor_ratio\":{Median(ratios):F3},\"frame_ms\":{frameMs:F2},\"floor_ms\":{floorMs:F2},\"draw_ms\":{Median(drawTimes):F2},\"draw_p95_ms\":{Percentile(drawTimes, 0.95):F2},\"collect_ms\":{Median(collectTimes):F2},\"mesh_ms\":{Median(meshTimes):F2},\"effects_ms\":{Median(effectTimes):F2},\"alloc_bytes_per_frame\":{allocated / (double)frames:F0},\"instances\":{instances},\"distant\":{SceneDrawer.LastDistantCount},\"batches\":{batches},\"particles\":{particles},\"frames\":{frames}}}"));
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

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double share)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min((int)(sorted.Length * share), sorted.Length - 1)];
    }
}
