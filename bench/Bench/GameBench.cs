using Engine.Core;
using Engine.Hosting;
using Game.Startup;

namespace Bench;

/// <summary>
/// The real game, headless: boots into the home scene (or the scene given with --scene) in a fresh data
/// folder and measures the median frame time and the bytes allocated per frame after warm-up.
/// </summary>
public static class GameBench
{
    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 1200);
        var warmup = BenchArgs.Int(args, "--warmup", 600);
        CompiledAhead.Wait("game");
        var sceneIndex = Array.IndexOf(args, "--scene");
        var scene = sceneIndex >= 0 && sceneIndex + 1 < args.Length ? args[sceneIndex + 1] : GameSetup.FirstScene;
        var data = Directory.CreateTempSubdirectory("camp-rush-bench-");
        try
        {
            using var host = new HeadlessHost(GameSetup.HostOptions with { Seed = 1, DataPath = data.FullName, FixedFrameTime = 1f / 60f });
            GameSetup.Register();
            host.Boot(scene);
            host.RunFrames(warmup);

            var (median, alloc) = BenchArgs.MeasureFrames(host.Step, 0, frames);
            Console.WriteLine("{\"bench\":\"game\",\"scene\":\"" + SceneManager.ActiveSceneName + "\",\"frame_ms\":" + BenchArgs.Format(median)
                + ",\"alloc_bytes_per_frame\":" + BenchArgs.Format(alloc) + "}");
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
