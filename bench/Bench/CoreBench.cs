using System.Collections;
using Engine.Core;
using Engine.Hosting;
using TestKit;

namespace Bench;

/// <summary>
/// 1,000 behaviours with an every-frame hook and a routine each, plus a driver that switches a few other
/// objects off and on inside every frame, for 1,000 headless frames: median frame time and bytes allocated
/// per frame after warm-up. (The switched objects carry plain every-frame behaviours: a routine restarted on
/// enable would allocate its new enumerator, which is the game's allocation, not the engine's.)
/// </summary>
public static class CoreBench
{
    public static int Run(string[] args)
    {
        var behaviours = BenchArgs.Int(args, "--behaviours", 1000);
        var frames = BenchArgs.Int(args, "--frames", 1000);
        const int warmup = 100;

        using var host = new HeadlessHost(new HostOptions { Seed = 1, FixedFrameTime = 1f / 60f });
        for (var i = 0; i < behaviours; i++)
        {
            new SceneObject("b" + i).AddComponent<Ticker>();
        }

        var switched = new SceneObject[16];
        for (var i = 0; i < switched.Length; i++)
        {
            switched[i] = new SceneObject("s" + i);
            switched[i].AddComponent<Counter>();
        }

        new SceneObject("driver").AddComponent(new Switcher(switched));

        var (median, alloc) = BenchArgs.MeasureFrames(host.Step, warmup, frames);
        Console.WriteLine("{\"bench\":\"core\",\"behaviours\":" + behaviours
            + ",\"frame_ms\":" + BenchArgs.Format(median)
            + ",\"alloc_bytes_per_frame\":" + BenchArgs.Format(alloc) + "}");
        return 0;
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;

        protected internal override void OnEnabled() => Frames = 0;

        protected internal override void OnEveryFrame() => Frames++;
    }

    private sealed class Ticker : Behaviour
    {
        private static readonly WaitForSeconds Wait = new(0.05f);
        public int FramesSeen { get; private set; }

        public float Sum { get; private set; }

        protected internal override void OnEnabled() => StartRoutine(Pulse());

        protected internal override void OnEveryFrame()
        {
            FramesSeen++;
            Sum += Time.DeltaTime;
        }

        private IEnumerator Pulse()
        {
            while (true)
            {
                yield return null;
                yield return Wait;
                Sum *= 0.5f;
            }
        }
    }
}
