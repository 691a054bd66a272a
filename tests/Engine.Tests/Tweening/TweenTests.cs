/*
 * Checks the easing curves and the tween engine by running a headless host frame by frame and
 * comparing values, callbacks and counts. With frames of 0.125 s, eight of them make one second,
 * so the expected numbers follow from the frame count and the curve. Tweens move on when the host
 * runs frames, or jump to their end when completed. The tests of pooling compare counts from
 * before and after a step instead of fixed totals, while those on active tweens count on starting
 * with none.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tweening.Tests;

public class EasingTests
{
    /// <summary>
    /// Built from the enum, so a newly added ease is covered without a new row.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Curves_Every_StartAtZeroAndEndAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Just short of the end the curve must already be near 1. A formula that ended elsewhere
        // and was corrected only at exactly 1 would fail here.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.99999f), 2);
    }

    /// <summary>
    /// The values follow from the usual formulas. InExpo at 0.5 is 2^(10 * 0.5 - 10) = 2^-5 =
    /// 0.03125, and InOutQuad at 0.25 is 2 * 0.25^2 = 0.125. OutBounce first touches 1 at t = 1 /
    /// 2.75, where 7.5625 * t^2 is exactly 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Curves_SamplePoints_HaveTheirTextbookValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Curves_BackAndElastic_Overshoot()
    {
        // The sample points lie inside the overshoot: by the usual formulas OutBack at 0.7 is
        // about 1.08, InBack at 0.2 about -0.05 and OutElastic at 0.1 about 1.25.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }
}

public class TweenTests : IDisposable
{
    // 1/8 s frames keep every time in these tests exact in binary floating point.
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 3, FixedFrameTime = 0.125f });

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so a host serves one
    /// test only.
    /// </summary>
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Tween_DelayedLinear_WaitsMovesAndCompletesOnceAtTheEnd()
    {
        var value = 2f;
        var completions = 0;
        var updates = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f)
            .SetEase(Ease.Linear).SetDelay(0.5f).OnUpdate(() => updates++).OnComplete(() => completions++);

        value = 0f; // the start value is read when the delay is over, not when the tween is made
        // Four frames are exactly the 0.5 s delay, so the tween is about to move but has not yet
        // done so.
        _host.RunFrames(4);
        Assert.Equal(0f, value);
        Assert.True(tween.IsActive);

        _host.RunFrames(4);
        // Half of the way from 0 to 10. Had the start been read when the tween was made, it would
        // be 2 and the value here 6.
        Assert.Equal(5f, value, 4);
        _host.RunFrames(4);
        Assert.Equal(10f, value, 4);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        // Frames past the end must neither complete the tween again nor add to the update count.
        _host.RunFrames(3);
        Assert.Equal(1, completions);
        Assert.Equal(9, updates); // frames 4 to 12: the start value at the end of the delay, then eight steps
    }

    [Fact]
    public void TransformTween_Eased_FollowsTheCurveAndGameTime()
    {
        var obj = new SceneObject("box");
        obj.Transform.TweenPosition(new Vector3(8, 0, 0), 1f).SetEase(Ease.InQuad);
        _host.RunFrames(4);
        Assert.Equal(2f, obj.Transform.Position.X, 4); // 8 * 0.5^2

        // With the time scale at 0, game time stands still, so four more frames leave the position
        // where it was.
        Time.TimeScale = 0f;
        _host.RunFrames(4);
        Assert.Equal(2f, obj.Transform.Position.X, 4);

        var unscaled = new SceneObject("unscaled");
        unscaled.Transform.TweenScale(3f, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        // Two frames are half of 0.5 s, so the scale goes from 1 to 2 on its way to 3 although
        // game time is stopped.
        _host.RunFrames(2);
        Assert.Equal(2f, unscaled.Transform.LocalScale.X, 4);
        // The time scale is static, so it is put back before the test ends.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Sequence_AppendsAndInserts_PlacedAfterTheEndOrAtTheirTime()
    {
        var log = new List<string>();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        // On the timeline a runs from 0 to 0.5, the interval lasts to 0.75 and b runs to 1.25.
        // Insert places c at 0.25 to 0.5 without moving the end, so the last callback lands at
        // 1.25, which is also the duration.
        var sequence = Tweens.Sequence()
            .InsertCallback(0f, () => log.Add("start@" + Time.GameTime))
            .Append(a.TweenScale(2f, 0.5f).OnStart(() => log.Add("a@" + Time.GameTime)))
            .AppendInterval(0.25f)
            .Append(b.TweenScale(2f, 0.5f).OnStart(() => log.Add("b@" + Time.GameTime)))
            .Insert(0.25f, c.TweenScale(2f, 0.25f).OnStart(() => log.Add("c@" + Time.GameTime)))
            .AppendCallback(() => log.Add("end@" + Time.GameTime));

        Assert.Equal(1.25f, sequence.Duration, 4);
        _host.RunFrames(12);

        // A callback runs in the first frame that reaches its time, so the one at 0 is stamped
        // 0.125, the end of the first frame.
        Assert.Equal(["start@0.125", "a@0.125", "c@0.25", "b@0.75", "end@1.25"], log);
        Assert.Equal(2f, a.LocalScale.X, 4);
        Assert.Equal(2f, b.LocalScale.X, 4);
        Assert.Equal(2f, c.LocalScale.X, 4);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Sequence_StartDelayAndComplete_RunEveryPendingCallback()
    {
        var log = new List<string>();
        var t = new SceneObject("t").Transform;
        var sequence = Tweens.Sequence()
            .Append(t.TweenLocalPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("complete"))
            .SetDelay(0.5f);

        _host.RunFrames(4);
        Assert.Equal(0f, t.LocalPosition.X);
        // The delay took the first four frames. These two cover 0.25 s of the move, a quarter of
        // the way to 4.
        _host.RunFrames(2);
        Assert.Equal(1f, t.LocalPosition.X, 4);

        // Completing early must still run the callbacks that were not reached, and in order: those
        // on the timeline first, then the sequence's own.
        sequence.Complete();
        Assert.Equal(4f, t.LocalPosition.X, 4);
        Assert.Equal(["callback", "complete"], log);
    }

    [Fact]
    public void CompleteAndKill_MidTween_JumpToTheEndWithCallbackOrStopWithoutOne()
    {
        var killed = new SceneObject("killed").Transform;
        var completed = new SceneObject("completed").Transform;
        var calls = new List<string>();
        var k = killed.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("killed"));
        var c = completed.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("completed"));
        _host.RunFrames(4);

        // Both scales are at 2 here, halfway from 1 to 3. The killed one must stay there, and the
        // completed one goes to 3 at once.
        k.Kill();
        c.Complete();
        _host.RunFrames(4);

        Assert.Equal(2f, killed.LocalScale.X, 4);
        Assert.Equal(3f, completed.LocalScale.X, 4);
        Assert.Equal(["completed"], calls);
        Assert.False(k.IsActive);
        Assert.False(c.IsActive);
    }

    [Fact]
    public void TweensOfATarget_CompletedOrKilled_AllTogether()
    {
        var target = new SceneObject("target").Transform;
        var other = new SceneObject("other").Transform;
        var done = 0;
        target.TweenScale(2f, 1f).OnComplete(() => done++);
        target.TweenLocalPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => done++);
        other.TweenScale(4f, 1f);
        _host.Step();

        // The result is the number of tweens ended. The one on the other transform is not among
        // them and stays active.
        Assert.Equal(2, target.CompleteTweens());
        Assert.Equal(2, done);
        Assert.Equal(new Vector3(5, 0, 0), target.LocalPosition);
        Assert.Equal(1, Tweens.ActiveCount);

        other.TweenLocalPosition(Vector3.One, 1f);
        Assert.Equal(2, other.KillTweens());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void CompleteTarget_CallbackStartsANewTweenOnIt_LeavesTheNewTween()
    {
        var t = new SceneObject("chained").Transform;
        Tween next = default;
        t.TweenScale(2f, 1f).OnComplete(() => next = t.TweenScale(3f, 1f));

        // The tween started inside the callback is neither counted nor completed by the same call.
        // Otherwise the scale would already be 3 here.
        Assert.Equal(1, t.CompleteTweens());
        Assert.Equal(2f, t.LocalScale.X);
        Assert.True(next.IsActive);
        _host.RunFrames(8);
        Assert.Equal(3f, t.LocalScale.X, 4);
    }

    [Fact]
    public void Handle_ToAFinishedTween_CannotTouchTheTweenReusingItsPooledObject()
    {
        // Serves only to finish and hand its object back to the pool, leaving behind a handle that
        // is out of date.
        var first = Tweens.Delay(0.125f);
        _host.RunFrames(2);
        Assert.False(first.IsActive);
        var pooled = TweenManager.PooledCountOf();

        var value = 0f;
        var second = Tweens.Float(0f, 1f, 1f, v => value = v);
        // The count falls by one, which proves that the second tween took a pooled object. Without
        // that, the calls below would say nothing about reuse.
        Assert.Equal(pooled - 1, TweenManager.PooledCountOf());

        first.Kill();
        first.Complete();
        _host.RunFrames(2);
        Assert.True(second.IsActive);
        // Two of eight frames have run, so the value lies strictly between the ends. Had the old
        // handle reached this tween, Complete would have set it to 1.
        Assert.True(value is > 0f and < 1f);
    }

    [Fact]
    public void Punch_Played_SwingsAndEndsExactlyAtTheStartScale()
    {
        var t = new SceneObject("punched").Transform;
        var seen = new List<float>();
        t.PunchScale(new Vector3(0.5f), 1f, vibrato: 2, elasticity: 0f).OnUpdate(() => seen.Add(t.LocalScale.X));
        // One frame more than the punch lasts, so its end is certain to have been reached.
        _host.RunFrames(9);

        // Compared without a tolerance: the punch has to put back the start scale itself, not come
        // close to it by adding up offsets.
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Contains(seen, s => s > 1.2f);
        Assert.All(seen, s => Assert.True(s >= 1f, "with no elasticity the punch never dips below the start: " + s));
    }

    /// <summary>
    /// The case without a reservation must allocate. It shows that the measurement can see new
    /// tween objects, which gives the zero in the other case its meaning.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reserve_BurstAboveAnyBefore_StartsWithoutAllocatingOnlyWhenReserved(bool reserved)
    {
        // The burst has to be larger than what the pool already holds, or the case without a
        // reservation would find enough objects and allocate nothing. The targets are made before
        // the measurement so that they do not count.
        var targets = new Transform[300];
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = new SceneObject("punched " + i).Transform;
        }

        // One tween first, so that the burst below measures tween objects, not first-use costs.
        targets[0].PunchScale(new Vector3(0.1f), 0.1f, 1, 1f);
        // The warm-up tween lasts 0.1 s, less than a frame, so it is over by now and does not add
        // to the active count checked below.
        _host.RunFrames(3);
        if (reserved)
        {
            Tweens.Reserve(targets.Length);
        }

        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i].PunchScale(new Vector3(0.1f), 1f, 1, 1f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(targets.Length, Tweens.ActiveCount);
        if (reserved)
        {
            Assert.Equal(0, allocated);
        }
        else
        {
            Assert.True(allocated > 0, "a burst above the pool's high makes new tween objects");
        }
    }

    [Fact]
    public void Reserve_AfterAReleasedReservation_ReusesTheObjectsMade()
    {
        Tweens.Reserve(40);
        var pooled = TweenManager.PooledCountOf();
        // Releasing gives up the claim but not the objects, so reserving 40 again finds them and
        // the pool does not grow.
        Tweens.Release(40);
        Tweens.Reserve(40);
        Assert.Equal(pooled, TweenManager.PooledCountOf());
        // Reservations add up: with 40 still held, 10 more must make 10 new objects.
        Tweens.Reserve(10);
        Assert.Equal(pooled + 10, TweenManager.PooledCountOf());
    }

    [Fact]
    public void Shake_WithFadeOut_MovesTheScaleAndReturnsToIt()
    {
        var t = new SceneObject("shaken").Transform;
        t.LocalScale = new Vector3(2f);
        var maxOffset = 0f;
        t.ShakeScale(1f, 0.5f, vibrato: 8).OnUpdate(() => maxOffset = MathF.Max(maxOffset, (t.LocalScale - new Vector3(2f)).Length()));
        _host.RunFrames(9);

        Assert.Equal(new Vector3(2f), t.LocalScale);
        // The lower bound proves that the scale moved at all. The upper one is the strength of 0.5
        // with one percent of slack for rounding.
        Assert.True(maxOffset is > 0.05f and <= 0.5f * 1.01f, "offset " + maxOffset);
    }

    [Fact]
    public void MaterialColourTweens_ByName_TweenAndCompleteByMaterial()
    {
        var material = new Material("unit", Color.White);
        material.SetColor("_EmissionColor", Color.Black);
        material.TweenColor("_EmissionColor", new Color(1f, 0.5f, 0f), 1f).SetEase(Ease.Linear);
        material.TweenColor(Color.Red, 1f);
        _host.RunFrames(4);
        // Halfway from black. The named tween must reach the same colour that the EmissionColor
        // property reads.
        Assert.Equal(new Color(0.5f, 0.25f, 0f), material.EmissionColor);

        // The tween by name and the one on the main colour both count as the material's own, so
        // both are completed.
        Assert.Equal(2, material.CompleteTweens());
        Assert.Equal(Color.Red, material.Color);
        Assert.Equal(new Color(1f, 0.5f, 0f), material.EmissionColor);
    }

    [Fact]
    public void UiTweens_PositionsGraphicsAndGroups_MoveAndFade()
    {
        var canvas = Engine.UI.Canvas.Create("Canvas");
        var image = Engine.UI.UiObjects.Create<Engine.UI.Image>("image", canvas.Transform);
        var group = image.SceneObject.AddComponent<Engine.UI.CanvasGroup>();
        var rect = Engine.UI.UiObjects.Rect(image);
        rect.TweenAnchoredPosition(new Vector2(100, 40), 1f).SetEase(Ease.Linear);
        image.TweenFade(0f, 1f).SetEase(Ease.Linear);
        group.TweenAlpha(0.5f, 0.5f).SetEase(Ease.Linear);
        // Four frames are half of the one-second tweens but all of the group's 0.5 s, so the group
        // has already arrived at its final alpha.
        _host.RunFrames(4);

        Assert.Equal(new Vector2(50, 20), rect.AnchoredPosition);
        Assert.Equal(0.5f, image.Color.A, 4);
        // The fade must change alpha only and leave the colour channels as they were.
        Assert.Equal(1f, image.Color.R);
        Assert.Equal(0.5f, group.Alpha, 4);
    }

    [Fact]
    public void Loops_Yoyo_RunBackAndForth()
    {
        var value = 0f;
        // The loop count includes the first run: 0.5 s up to 1, then 0.5 s back to 0. Six frames
        // in, the value is 0.5 on the way down.
        Tweens.Float(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _host.RunFrames(4);
        Assert.Equal(1f, value, 4);
        _host.RunFrames(2);
        Assert.Equal(0.5f, value, 4);
        _host.RunFrames(2);
        Assert.Equal(0f, value, 4);
    }
}
