using System.Diagnostics;
using System.Globalization;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Hosting;
using Game.Content;

namespace Bench;

/// <summary>
/// Draws the sample arena with N animated units and its effects in a real window (run it under Xvfb),
/// as fast as the machine allows, and prints frames per second and the median time of the frame's
/// drawing step (scene and present) in milliseconds.
/// </summary>
public static class RenderBench
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        var units = IntOption(args, "--units", 1000);
        var frames = IntOption(args, "--frames", 600);
        if (units < 0 || frames < 1)
        {
            Console.Error.WriteLine("render: --units must be 0 or more and --frames at least 1.");
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "camp-rush-bench-" + Environment.ProcessId);
        var host = WindowHost.TryOpen(new HostOptions { Seed = 1, DataPath = data, Frames = WarmUpFrames + frames, WindowTitle = "Render bench" }, out var problem);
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
            host.Runtime.Render = () =>
            {
                var t0 = clock.Elapsed.TotalMilliseconds;
                draw();
                var t1 = clock.Elapsed.TotalMilliseconds;
                var measured = frame - WarmUpFrames;
                if (measured == 0)
                {
                    start = t0;
                }

                if (measured >= 0 && measured < frames)
                {
                    drawTimes[measured] = t1 - t0;
                    collectTimes[measured] = SceneDrawer.LastCollectMs;
                    end = t1;
                }

                frame++;
            };

            host.Run();
            var (instances, batches, particles) = SceneDrawer.LastFrame;
            Array.Sort(drawTimes);
            Array.Sort(collectTimes);
            var fps = (frames - 1) / ((end - start) / 1000.0);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{{\"bench\":\"render\",\"units\":{units},\"fps\":{fps:F1},\"draw_ms\":{drawTimes[frames / 2]:F2},\"draw_p95_ms\":{drawTimes[(int)(frames * 0.95)]:F2},\"collect_ms\":{collectTimes[frames / 2]:F2},\"instances\":{instances},\"batches\":{batches},\"particles\":{particles},\"frames\":{frames}}}"));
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

    private static int IntOption(string[] args, string name, int fallback)
    {
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == name && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                return value;
            }
        }

        return fallback;
    }
}
