/*
 * Plays icon flights on a DooberPanel and checks their timing, path, events, pooling and
 * cancellation. The constructor builds a canvas with a stretched panel on a headless host, and
 * each test then calls PlayDoober and steps frames of a fixed length, so times can be worked out
 * from frame counts. Payload events record what happened, while ActiveIcons and AllIcons read the
 * panel's children to tell icons in flight from those waiting in the pool. The small nested types
 * at the end stand in for a position provider, its key type and a landing motion.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Zyq.Data;

namespace Zyq.UI.Tests;

[Collection("Engine")]
public sealed class DooberPanelScenarioTests : IDisposable
{
    /// <summary>
    /// Seconds per frame, so 20 frames make one second of game time. The frame counts in the tests
    /// depend on it: 6 frames are 0.3 s and 60 are 3 s.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// canvas and panel are created. The fixed seed keeps runs repeatable.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1, FixedFrameTime = Frame });
    private readonly DooberPanel _panel;

    public DooberPanelScenarioTests()
    {
        var canvas = Canvas.Create("Canvas");
        var panelObject = UiObjects.Create("Doober Panel", canvas.Transform);
        panelObject.Rect().Stretch();
        _panel = panelObject.AddComponent<DooberPanel>();
        _host.Step();
    }

    public void Dispose()
    {
        // The time scale is static and one test sets it to zero. Resetting it here covers the case
        // where an assertion fails before that test restores it, which would otherwise freeze
        // later tests.
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    /// <summary>
    /// Start and target are screen positions on a 540 by 960 screen, not anchored ones; the flight
    /// test subtracts the centre (270, 480) to compare them with an icon.
    /// </summary>
    private static DooberPayload Payload() =>
        new DooberPayload<Vector2, Vector2>(UiSprites.Coin, new Vector2(40, 40), new Vector2(100, 800), new Vector2(440, 60));

    /// <summary>
    /// An icon in the pool is switched off, so the active ones are those in flight or landing.
    /// </summary>
    private List<DooberElement> ActiveIcons()
    {
        var icons = new List<DooberElement>();
        foreach (var icon in AllIcons())
        {
            if (icon.SceneObject.ActiveSelf)
            {
                icons.Add(icon);
            }
        }

        return icons;
    }

    /// <summary>The icons under the panel, in the pool or not.</summary>
    private List<DooberElement> AllIcons()
    {
        var icons = new List<DooberElement>();
        for (var i = 0; i < _panel.Transform.ChildCount; i++)
        {
            // Destroyed children and children without a DooberElement are skipped, so the count
            // covers live icons only.
            if (_panel.Transform.GetChild(i).SceneObject is { IsDestroyed: false } child && child.GetComponent<DooberElement>() is { } icon)
            {
                icons.Add(icon);
            }
        }

        return icons;
    }

    [Fact]
    public void Burst_OfFiveOverOneSecond_LeavesEveryFifthReportsProgressInOrderAndCompletesAfterTheLast()
    {
        // Flights of 2 s, so the five icons are in the air together and none is reused.
        _panel.TweenCurve = Curve.EaseInOut(2f);
        // The clip does nothing visible but lasts 0.3 s, and serves as a marker: the last
        // assertion finds which icons played it.
        var outClip = new AnimationClip("Land", 0.3f, loop: false, new NoMotion());
        // Each icon needs an Animator of its own, or there would be nothing to play the landing
        // clip on.
        var template = new Template<DooberElement>("Clipped doober", () =>
        {
            var element = DooberElement.Create(null);
            element.animator = element.SceneObject.AddComponent<Animator>();
            element.AnimOut = outClip;
            return element;
        });
        var payload = Payload().SetTemplate(template);
        var departures = new List<float>();
        var arrivals = new List<(float Progress, float Time)>();
        var completedAt = -1f;
        var activeAtCompletion = -1;
        payload.DooberReachedTarget += p => arrivals.Add((p, Time.GameTime));
        payload.DooberCompleted += () =>
        {
            completedAt = Time.GameTime;
            // Counted inside the event, because looking after the loop could not tell whether the
            // icons were back before or after completion was raised.
            activeAtCompletion = ActiveIcons().Count;
        };

        var start = Time.GameTime;
        _panel.PlayDoober(payload, 5, 1f);
        // The first icon leaves within the PlayDoober call, before any frame, so whatever is
        // active now is recorded as departing at 0.
        var seen = ActiveIcons().Count;
        departures.AddRange(Enumerable.Repeat(0f, seen));
        // 100 frames are 5 s. The last icon leaves at about 0.8 s and flies for 2 s, so the loop
        // normally ends early on completion, and the limit only stops a hang.
        for (var frame = 0; frame < 100 && completedAt < 0; frame++)
        {
            _host.Step();
            var now = ActiveIcons().Count;
            // A rise in the active count since the last frame means new departures, one entry
            // each. This works because all five have left by 0.8 s and the first lands at about 2
            // s, so a landing never hides a departure.
            for (; seen < now; seen++)
            {
                departures.Add(Time.GameTime - start);
            }

            // Follows the count down as icons land, so a later rise would still be noticed.
            seen = Math.Min(seen, now);
        }

        Assert.Equal(5, departures.Count);
        float[] expected = [0f, 0.2f, 0.4f, 0.6f, 0.8f];
        for (var i = 0; i < 5; i++)
        {
            // Icon i is due at i * 0.2 s and can only be seen on a frame, so it may appear up to
            // one frame late but not early.
            Assert.InRange(departures[i], expected[i] - 0.001f, expected[i] + Frame + 0.001f);
        }

        // Progress after each landing is the landed share of the burst: the second of five reports
        // 2 / 5 = 0.4.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], arrivals.Select(a => a.Progress));
        Assert.True(completedAt >= arrivals[^1].Time, "completed before the last icon landed");
        Assert.Equal(0, activeAtCompletion); // every icon was back in its pool
        Assert.Empty(_panel.ActivePayloads);

        // Only the first icon of the request played the landing clip.
        var icons = AllIcons();
        Assert.Equal(5, icons.Count);
        Assert.Single(icons, i => i.animator!.SingleClip == outClip);
    }

    [Fact]
    public void Flight_GameTimeRunningThenPaused_LastsTheCurvesLengthBowsAsideAndFreezes()
    {
        _panel.TweenCurve = Curve.EaseInOut(0.6f);
        var payload = Payload();
        var landedAt = -1f;
        payload.DooberReachedTarget += _ => landedAt = Time.GameTime;
        var start = Time.GameTime;
        _panel.PlayDoober(payload);
        var icon = Assert.Single(ActiveIcons());

        // Halfway, the icon is off the straight line between the ends by at least the smallest amplitude.
        _host.RunFrames(6);
        // Both ends are moved to the screen centre, which is the origin of the icon's anchored
        // position. Six frames of 0.05 s have passed, half of the 0.6 s flight.
        var o = new Vector2(100, 800) - new Vector2(270, 480);
        var d = new Vector2(440, 60) - new Vector2(270, 480);
        var p = icon.RectTransform.AnchoredPosition;
        var line = Vector2.Normalize(d - o);
        // The cross product of the line's unit direction and the offset from the start gives the
        // distance at right angles to the line, whatever the progress along it.
        var off = MathF.Abs((line.X * (p.Y - o.Y)) - (line.Y * (p.X - o.X)));
        Assert.True(off >= _panel.DeviationRange.Min * 0.9f, "the icon flew straight (" + off + " off the line)");

        // Thirty frames would be 1.5 s, far more than the flight has left, so an icon ignoring the
        // time scale would have landed.
        Time.TimeScale = 0f;
        _host.RunFrames(30);
        Assert.Equal(p, icon.RectTransform.AnchoredPosition);
        Assert.True(landedAt < 0, "landed while game time was paused");

        Time.TimeScale = 1f;
        Assert.True(_host.RunUntil(() => landedAt >= 0, 40));
        // Game time stands still during the pause, so the pause adds nothing: the result must lie
        // between 0.6 s and two frames more, 0.7 s.
        Assert.InRange(landedAt - start, 0.6f - 0.001f, 0.6f + (2 * Frame) + 0.001f);
    }

    [Fact]
    public void Burst_NoTargetProviderOrCountZero_LogsAndFliesNothingOrCompletesAtOnce()
    {
        using var log = new LogCapture();
        var orphan = new DooberPayload(UiSprites.Coin, new Vector2(40, 40), new Vector2(10, 10), "no provider places strings");
        // One counter serves all three events, since a payload that cannot be placed must raise
        // none of them, not even the cancellation.
        var events = 0;
        orphan.DooberReachedTarget += _ => events++;
        orphan.DooberCompleted += () => events++;
        orphan.DooberCancelled += () => events++;
        _panel.PlayDoober(orphan, 3, 0.5f);
        _host.RunFrames(60);
        // Three icons were asked for but exactly one error is expected: the failure is reported
        // once for the burst, not per icon.
        Assert.Equal(1, log.Count(LogLevel.Error, "Non-Fatal: Position is null for target object 'no provider places strings' of type 'System.String'"));
        Assert.Empty(ActiveIcons());
        Assert.Empty(_panel.ActivePayloads);

        Assert.Equal(0, events);

        var empty = Payload();
        var completed = 0;
        empty.DooberCompleted += () => completed++;
        // No frame runs before the check, so an empty burst has to complete inside the call.
        _panel.PlayDoober(empty, 0, 1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Providers_RegisteredTwiceWithPriorities_KeepOneEntryAndTheHigherIsAskedFirst()
    {
        var low = new FixedProvider(0, new Vector2(1, 1));
        var high = new FixedProvider(5, new Vector2(2, 2));
        // The same provider is registered twice on purpose. The duplicate is exposed at the end,
        // where the first removal of it succeeds and the second finds nothing. The null
        // registration must be accepted without effect.
        _panel.TryRegisterPositionProvider<Marker>(low);
        _panel.TryRegisterPositionProvider<Marker>(low);
        _panel.TryRegisterPositionProvider<Marker>(high);
        _panel.TryRegisterPositionProvider<Marker>(null);

        _panel.PlayDoober(new DooberPayload<Marker, Vector2>(null, new Vector2(10, 10), new Marker(), new Vector2(300, 300)));
        Assert.Equal(1, high.Asked);
        Assert.Equal(0, low.Asked);

        // A declining provider passes the question on.
        high.Declines = true;
        _panel.PlayDoober(new DooberPayload<Marker, Vector2>(null, new Vector2(10, 10), new Marker(), new Vector2(300, 300)));
        Assert.Equal(2, high.Asked);
        Assert.Equal(1, low.Asked);

        Assert.True(_panel.UnregisterPositionProvider<Marker>(low));
        Assert.False(_panel.UnregisterPositionProvider<Marker>(low));
        // Without an argument it removes what is left for the type, here the higher provider, so
        // repeating the call returns false.
        Assert.True(_panel.UnregisterPositionProvider<Marker>());
        Assert.False(_panel.UnregisterPositionProvider<Marker>());
    }

    [Fact]
    public void Panel_SwitchedOffDuringABurst_CancelsItOnceNeverCompletesAndClearsThePools()
    {
        var payload = Payload();
        var cancelled = 0;
        var completed = 0;
        payload.DooberCancelled += () => cancelled++;
        payload.DooberCompleted += () => completed++;
        _panel.PlayDoober(payload, 5, 1f);
        // Eight frames are 0.4 s into a one-second burst, so some icons are still waiting to leave
        // when the panel is switched off.
        _host.RunFrames(8);
        Assert.NotEmpty(ActiveIcons());

        _panel.SceneObject.SetActive(false);
        _host.RunFrames(2);
        // Switching back on and running 3 s gives leftover departures every chance to appear,
        // which shows that the burst was dropped and not merely paused.
        _panel.SceneObject.SetActive(true);
        _host.RunFrames(60);

        Assert.Equal(1, cancelled);
        Assert.Equal(0, completed);
        Assert.Empty(_panel.ActivePayloads);
        Assert.Equal(0, _panel.FlightCount);
        _host.Step();
        Assert.Empty(AllIcons());
    }

    /// <summary>
    /// Icons readied while the panel is off are made when it comes on; a burst of that many, played and flown to
    /// the end, then allocates nothing, and one icon more than readied has to be made mid-burst.
    /// </summary>
    [Fact]
    public void Prewarm_WhileOff_MadeOnSwitchOnAndABurstOfThatManyAllocatesNothing()
    {
        const int readied = 6;
        _panel.SceneObject.SetActive(false);
        // Passing null asks for the default icon, which is also what the plain payloads below use.
        // With the panel off nothing is made yet.
        _panel.Prewarm(null, readied);
        Assert.Empty(AllIcons());
        _panel.SceneObject.SetActive(true);
        _host.Step();
        Assert.Equal(readied, AllIcons().Count);
        Assert.Empty(ActiveIcons());

        // Payloads are built before measuring, so their own allocations stay out of the byte
        // count. There is one more than the pool holds, for the second burst.
        var payloads = new DooberPayload[readied + 1];
        for (var i = 0; i < payloads.Length; i++)
        {
            payloads[i] = Payload();
        }

        Assert.Equal(0L, BurstBytes(payloads, readied));
        Assert.Equal(readied, AllIcons().Count);
        // The first burst has returned its six icons to the pool, so the seven flights here reuse
        // those and need exactly one new icon.
        Assert.True(BurstBytes(payloads, readied + 1) > 0, "an icon beyond the readied ones was made without allocating");
        Assert.Equal(readied + 1, AllIcons().Count);
    }

    /// <summary>Bytes the frame's thread allocates playing the first <paramref name="count"/> payloads at once and flying them to the end.</summary>
    private long BurstBytes(DooberPayload[] payloads, int count)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            _panel.PlayDoober(payloads[i]);
        }

        for (var frame = 0; frame < 100 && _panel.FlightCount > 0; frame++)
        {
            _host.Step();
        }

        // Read before the assertions, which may allocate themselves.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, _panel.FlightCount);
        Assert.Empty(_panel.ActivePayloads);
        return bytes;
    }

    [Fact]
    public void MovingTarget_ThatCanNoLongerBePlaced_LandsWhereTheIconIs()
    {
        using var log = new LogCapture();
        var target = UiObjects.Create("Counter", _panel.Transform.Parent);
        target.Rect().Set(new Vector2(1f, 0f), new Vector2(40, 40), new Vector2(-40, 40));
        var payload = new DooberPayload<Vector2, RectTransform>(UiSprites.Coin, new Vector2(40, 40), new Vector2(100, 800), target.Rect())
            .SetUpdateTargetEachFrame(true);
        var landed = 0;
        payload.DooberReachedTarget += _ => landed++;
        _panel.PlayDoober(payload);
        var icon = Assert.Single(ActiveIcons());
        _host.RunFrames(4);
        // Saved before the target is destroyed, because the distance check at the end still needs
        // it.
        var aim = target.Rect().AnchoredPosition;

        SceneObject.Destroy(target);
        var positions = new List<Vector2>();
        for (var frame = 0; frame < 5 && landed == 0; frame++)
        {
            // Recorded before each step, so the last entry is where the icon stood just before the
            // frame it landed in. Equality with its final position shows it did not jump in that
            // frame.
            positions.Add(icon.RectTransform.AnchoredPosition);
            _host.Step();
        }

        // It stopped where it was, a long way short of the counter, and landed once.
        Assert.Equal(1, landed);
        Assert.Equal(positions[^1], icon.RectTransform.AnchoredPosition);
        Assert.True(Vector2.Distance(icon.RectTransform.AnchoredPosition, aim) > 100f);
        Assert.True(log.Count(LogLevel.Error, "Non-Fatal: Position is null for target object") >= 1);
    }

    /// <summary>
    /// An empty type private to these tests, so the providers under test are the ones registered
    /// for it here.
    /// </summary>
    private sealed class Marker;

    /// <summary>
    /// Returns the same point for any marker, or null to decline. It counts each question, even a
    /// declined one, so tests can see the order in which providers are asked.
    /// </summary>
    private sealed class FixedProvider(int priority, Vector2 position) : DooberPositionProvider<Marker>
    {
        public int Asked { get; private set; }

        public bool Declines { get; set; }

        public override int DooberProviderPriority => priority;

        public override Vector2? GetScreenPosition(Marker forVal, Camera? cam)
        {
            Asked++;
            return Declines ? null : position;
        }
    }

    /// <summary>
    /// Leaves the rig untouched, so a clip using it has a length but no visible effect.
    /// </summary>
    private sealed class NoMotion : Motion
    {
        public override void Apply(AnimatorRig rig, float time, float length)
        {
        }
    }
}
