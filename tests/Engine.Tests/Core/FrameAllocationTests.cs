/*
 * Measures the managed memory that whole engine frames allocate and requires zero once the scene
 * has settled. Each test builds a scene full of busy objects, then calls
 * AllocatedOverSteadyFrames, which steps the headless host through a warm-up and sums the bytes
 * allocated by the later steps. Driver behaviours renew the load from inside the frame, so the
 * count is taken while the engine is at work. The scene has to be built before measuring starts,
 * because building it allocates.
 */
using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Core.Tests;

/// <summary>
/// Steady frames allocate nothing: after a warm-up, the bytes allocated on the frame's thread over a run of frames
/// must be zero (a count, not a time, so the busy machine does not matter).
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 120;

    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1, FixedFrameTime = 1f / 60f });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ThousandBehaviours_WithRoutinesAndSwitching_AllocateNothingPerFrame()
    {
        for (var i = 0; i < 1000; i++)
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

        Assert.Equal(0, AllocatedOverSteadyFrames(null));
        // AddComponent already enables a counter once, so a count above 1 is what shows that
        // switching took place and that the zero was not earned by an idle scene.
        Assert.True(switched[0].GetComponent<Counter>()!.Enables > 1, "the switcher did not run");
    }

    [Fact]
    public void UiFrame_WithLayoutTweensSoundsAndClicks_AllocatesNothingPerFrame()
    {
        var canvas = Canvas.Create("Canvas");
        var list = UiObjects.Create("List", canvas.Transform);
        list.Rect().Stretch();
        list.AddComponent<VerticalLayoutGroup>().Spacing = 2;
        var rows = new List<Transform>();
        for (var i = 0; i < 100; i++)
        {
            var row = UiObjects.Create<Image>("row" + i, list.Transform);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 8;
            row.SceneObject.AddComponent<Button>().TargetGraphic = row;
            var label = UiObjects.Create<Label>("label", row.Transform);
            label.Rect().Stretch();
            label.Text = "Row <size=70%>" + i + "</size> <color=#FFD45C>gold</color>";
            rows.Add(row.Transform);
        }

        // 441 samples at 22050 Hz last 0.02 s, little more than one frame, so the puncher keeps
        // finding the source silent and restarting it.
        var clip = AudioClip.Create("tick", new float[441], 22050);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        new SceneObject("driver").AddComponent(new Puncher(rows, source));

        Assert.Equal(0, AllocatedOverSteadyFrames(frame =>
        {
            if (frame % 10 == 0)
            {
                _host.Input.Click(new Vector2(270, 8 * (frame % 100)));
            }
        }));
    }

    private long AllocatedOverSteadyFrames(Action<int>? beforeFrame)
    {
        for (var i = 0; i < WarmUpFrames; i++)
        {
            beforeFrame?.Invoke(i);
            _host.Step();
        }

        long allocated = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            // Runs before the counter is read, so whatever the callback allocates to make a click
            // stays out of the sum. The index carries on from the warm-up, 120 to 239, which keeps
            // the click rhythm unbroken.
            beforeFrame?.Invoke(WarmUpFrames + i);
            var before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        return allocated;
    }

    private sealed class Counter : Behaviour
    {
        public int Enables;

        protected internal override void OnEnabled() => Enables++;

        protected internal override void OnEveryFrame()
        {
        }
    }

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// One wait object shared by all tickers; making a new one at each yield would itself
        /// allocate.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.05f);

        public float Sum { get; private set; }

        protected internal override void OnEnabled() => StartRoutine(Pulse());

        protected internal override void OnEveryFrame() => Sum += Time.DeltaTime;

        private IEnumerator Pulse()
        {
            while (true)
            {
                yield return Wait;
                Sum = 0f;
            }
        }
    }

    private sealed class Puncher(List<Transform> rows, AudioSource source) : Behaviour
    {
        private int _next;

        protected internal override void OnEveryFrame()
        {
            // With 20 of the 100 rows a frame, a row comes round again after 5 frames, about 0.083
            // s, while its 0.25 s punch is still due to run. The old tween is therefore killed and
            // the scale put back to one first, so that each punch starts from the same size.
            for (var i = 0; i < 20; i++)
            {
                var row = rows[_next];
                _next = (_next + 1) % rows.Count;
                row.KillTweens();
                row.LocalScale = Vector3.One;
                row.PunchScale(new Vector3(0.1f), 0.25f, 2, 1f);
            }

            if (!source.IsPlaying)
            {
                source.Play();
            }
        }
    }
}
