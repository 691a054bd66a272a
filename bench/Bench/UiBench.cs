using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Bench;

/// <summary>
/// A canvas of 200 widgets (panels, labels with rich text, buttons in a vertical list), laid out and hit-tested
/// every frame, with 50 punch tweens restarted and 8 sounds replayed each frame and a click every 10 frames,
/// with --doobers (200) reward icons kept in flight on a doober panel (each request replayed as it lands),
/// for 1,000 headless frames: median frame time and bytes allocated per frame after warm-up (pooled tweens and
/// UI passes should allocate nothing).
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        var widgets = BenchArgs.Int(args, "--widgets", 200);
        var frames = BenchArgs.Int(args, "--frames", 1000);
        const int warmup = 100;

        using var host = new HeadlessHost(new HostOptions { Seed = 1, FixedFrameTime = 1f / 60f });
        var canvas = Canvas.Create("Canvas");
        var list = UiObjects.Create("List", canvas.Transform);
        list.Rect().Stretch();
        list.AddComponent<VerticalLayoutGroup>().Spacing = 2;
        var targets = new List<Transform>();
        for (var i = 0; i < widgets; i++)
        {
            var row = UiObjects.Create<Image>("row" + i, list.Transform);
            row.CornerRadius = 6;
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 4;
            row.SceneObject.AddComponent<Button>().TargetGraphic = row;
            var label = UiObjects.Create<Label>("label", row.Transform);
            label.Rect().Stretch();
            label.Text = "Row <size=70%>" + i + "</size> <color=#FFD45C>gold</color>";
            targets.Add(row.Transform);
        }

        var clip = AudioClip.Create("tick", new float[441], 22050);
        var sources = new AudioSource[8];
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = new SceneObject("speaker" + i).AddComponent<AudioSource>();
            sources[i].Clip = clip;
        }

        var driver = new SceneObject("driver").AddComponent(new Driver(targets, sources));

        // Reward icons kept in the air: each request starts again as soon as it lands.
        var doobers = BenchArgs.Int(args, "--doobers", 200);
        var panelObject = UiObjects.Create("Doober Panel", canvas.Transform);
        panelObject.Rect().Stretch();
        var panel = panelObject.AddComponent<Zyq.UI.DooberPanel>();
        host.Step();
        for (var i = 0; i < doobers; i++)
        {
            var payload = new Zyq.UI.DooberPayload<Vector2, Vector2>(Zyq.UI.UiSprites.Coin, new Vector2(40, 40),
                new Vector2(20 + (i % 20 * 25), 900 - (i / 20 * 20)), new Vector2(60, 40));
            payload.DooberCompleted += () => panel.PlayDoober(payload);

            // Four departures a frame, so landings do not all fall on one frame.
            panel.PlayDoober(payload);
            if (i % 4 == 3)
            {
                host.Step();
            }
        }

        using var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") == "1" ? new AllocProbe { On = true } : null;
        var (median, alloc) = BenchArgs.MeasureFrames(host.Step, warmup, frames, frame =>
        {
            if (frame % 10 == 0)
            {
                host.Input.Click(new Vector2(270, 3 * (frame % 300)));
            }
        });

        if (probe != null)
        {
            probe.On = false;
            foreach (var line in probe.Top(15))
            {
                Console.Error.WriteLine(line);
            }
        }

        Console.WriteLine("{\"bench\":\"ui\",\"widgets\":" + widgets
            + ",\"doobers_in_flight\":" + panel.FlightCount
            + ",\"tweens_started_per_frame\":" + driver.TweensPerFrame
            + ",\"frame_ms\":" + BenchArgs.Format(median)
            + ",\"alloc_bytes_per_frame\":" + BenchArgs.Format(alloc) + "}");
        return 0;
    }

    /// <summary>Restarts punches on a rolling window of rows and replays the sounds.</summary>
    private sealed class Driver(List<Transform> targets, AudioSource[] sources) : Behaviour
    {
        private int _next;

        public int TweensPerFrame => 50;

        protected internal override void OnEveryFrame()
        {
            for (var i = 0; i < TweensPerFrame; i++)
            {
                var target = targets[_next];
                _next = (_next + 1) % targets.Count;
                target.KillTweens();
                target.LocalScale = Vector3.One;
                target.PunchScale(new Vector3(0.1f), 0.25f, 2, 1f);
            }

            for (var i = 0; i < sources.Length; i++)
            {
                if (!sources[i].IsPlaying)
                {
                    sources[i].Play();
                }
            }
        }
    }
}
