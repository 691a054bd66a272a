/*
 * Advances one tween or sequence to a point in time and writes the resulting value to its target.
 * The manager takes an object from its pool, then calls GoTo each frame with the old position plus
 * the frame time; GoTo captures the start value once the delay has passed, works out the loop and
 * progress, and hands over to Apply or, for a sequence, ApplySequence. A sequence drives its
 * children through their own GoTo, so the manager skips tweens that have a parent. Active, Started
 * and Completed decide what each call may still do, and Reset must run before an object is used
 * again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

/// <summary>
/// Selects the cast of Target, or the getter and setter pair, that CaptureStart and Apply use. Kind
/// and Target must agree or the cast throws, and a new kind that moves a value needs a case in both
/// methods.
/// </summary>
internal enum TweenKind
{
    None,
    Float,
    Vector2,
    Vector3,
    Color,
    Position,
    LocalPosition,
    Scale,
    AnchoredPosition,
    GraphicColor,
    GraphicAlpha,
    GroupAlpha,
    RendererColor,
    MaterialColor,
    ColorProperty,
    PunchScale,
    ShakeScale,
    Sequence,
}

/// <summary>One item of a sequence's timeline: a nested tween or a callback at a time.</summary>
internal struct SequenceItem
{
    /// <summary>
    /// Seconds from the start of the sequence's pass. A nested tween's own delay is counted after
    /// this point.
    /// </summary>
    public float Time;
    public TweenCore? Tween;
    public Action? Callback;
    /// <summary>
    /// Set once the callback has run in the current pass, and cleared when the sequence enters
    /// another pass. Items with a tween don't use it.
    /// </summary>
    public bool Fired;
}

/// <summary>
/// The pooled state of one tween or sequence. Game code holds <see cref="Tween"/> handles, which check the
/// <see cref="Version"/> so a handle to a finished tween never touches the tween that reuses this object.
/// </summary>
internal sealed class TweenCore
{
    public readonly List<SequenceItem> Items = [];
    public int Version;
    public TweenKind Kind;
    public object? Target;
    public string? Property;
    public int PropertyId;
    /// <summary>
    /// Length of one pass in seconds; for a sequence only a minimum, since SequenceLength extends
    /// it to the latest item end.
    /// </summary>
    public float Duration;
    public float Delay;
    /// <summary>
    /// Seconds since the start, delay included and summed over all loops. GoTo caps it at
    /// TotalDuration unless the tween is endless.
    /// </summary>
    public float Position;
    public Ease Ease;
    public Func<float, float>? Curve;
    /// <summary>
    /// Number of passes: negative means endless, and 0 plays once like 1.
    /// </summary>
    public int Loops;
    public LoopType LoopType;
    public bool Unscaled;
    public bool Active;
    /// <summary>
    /// Checked by the manager's Update, not by GoTo or Complete, so a paused tween can still be
    /// completed.
    /// </summary>
    public bool Paused;
    public bool Started;
    /// <summary>
    /// Makes GoTo and Complete return at once. A nested tween can be completed and still active,
    /// which lets its sequence rewind it for another pass.
    /// </summary>
    public bool Completed;
    /// <summary>
    /// True when From was given in advance, so CaptureStart shows that value instead of reading the
    /// target's current one.
    /// </summary>
    public bool HasFrom;
    public TweenCore? Parent;
    public Action? OnStart;
    public Action? OnUpdate;
    public Action? OnComplete;
    /// <summary>
    /// Holds any animated value: floats in X, vectors in the leading components, colours in all
    /// four, and a group's alpha in W.
    /// </summary>
    public Vector4 From;
    public Vector4 To;
    public Func<float>? FloatGetter;
    public Action<float>? FloatSetter;
    public Func<Vector2>? Vector2Getter;
    public Action<Vector2>? Vector2Setter;
    public Func<Vector3>? Vector3Getter;
    public Action<Vector3>? Vector3Setter;
    public Func<Color>? ColorGetter;
    public Action<Color>? ColorSetter;
    public Vector3 Strength;
    public int Vibrato;
    public float Elasticity;
    public float Randomness;
    public bool FadeOut;
    /// <summary>
    /// Progress marker with two uses: the pass a sequence last played, or the shake segment last
    /// generated. It is -1 before the first one.
    /// </summary>
    public int Segment;
    public Vector3 ShakePrevious;
    public Vector3 ShakeNext;

    /// <summary>Length of one pass (one loop) without the delay; for a sequence, its timeline length.</summary>
    public float LoopDuration => Kind == TweenKind.Sequence ? SequenceLength() : Duration;

    /// <summary>Delay plus every loop (an endless tween counts one loop).</summary>
    public float TotalDuration => Delay + (LoopDuration * Math.Max(1, Loops));

    public bool Endless => Loops < 0;

    /// <summary>
    /// Raising Version invalidates old handles, and clearing the references keeps a pooled object
    /// from holding on to targets and closures. A new field has to be cleared here too, or its
    /// value leaks into the next tween. Loops, Ease and Segment need starting values other than
    /// zero, so even a newly made object must pass through here.
    /// </summary>
    public void Reset()
    {
        Version++;
        Items.Clear();
        Kind = TweenKind.None;
        Target = null;
        Property = null;
        PropertyId = 0;
        Duration = 0;
        Delay = 0;
        Position = 0;
        Ease = Tween.DefaultEase;
        Curve = null;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        Active = false;
        Paused = false;
        Started = false;
        Completed = false;
        HasFrom = false;
        Parent = null;
        OnStart = null;
        OnUpdate = null;
        OnComplete = null;
        From = default;
        To = default;
        FloatGetter = null;
        FloatSetter = null;
        Vector2Getter = null;
        Vector2Setter = null;
        Vector3Getter = null;
        Vector3Setter = null;
        ColorGetter = null;
        ColorSetter = null;
        Strength = default;
        Vibrato = 0;
        Elasticity = 0;
        Randomness = 0;
        FadeOut = false;
        Segment = -1;
        ShakePrevious = default;
        ShakeNext = default;
    }

    /// <summary>Moves the tween to <paramref name="position"/> seconds from its start (delay included) and applies the value there.</summary>
    public void GoTo(float position)
    {
        if (!Active || Completed)
        {
            return;
        }

        var total = TotalDuration;
        if (!Endless && position > total)
        {
            position = total;
        }

        // Stored before the delay check so that waiting time adds up from frame to frame.
        Position = position;
        if (position < Delay)
        {
            return;
        }

        // The start value is read here, not at creation, so a delayed tween begins from whatever
        // the target shows when the delay ends.
        if (!Started)
        {
            Started = true;
            CaptureStart();
            OnStart?.Invoke();
            // The start callback may have killed the tween, or applying a preset start value may
            // have found the target destroyed.
            if (!Active)
            {
                return;
            }
        }

        var local = position - Delay;
        var loopLength = LoopDuration;
        var finished = !Endless && position >= total;
        int loop;
        float progress;
        // The end is handled apart because the division below would give the first moment of a
        // loop past the last one. With 3 loops of 2 seconds, position 6 would yield loop 3,
        // progress 0, instead of loop 2, progress 1.
        if (finished)
        {
            loop = Math.Max(1, Loops) - 1;
            progress = 1f;
        }
        else if (loopLength <= 0f)
        {
            loop = 0;
            progress = 1f;
        }
        else
        {
            // With a delay of 1 and a duration of 2, position 6 gives local 5, loop 2 and progress
            // 0.5.
            loop = (int)(local / loopLength);
            progress = (local - (loop * loopLength)) / loopLength;
        }

        // Odd loop indexes run backwards, so a yoyo tween with 2 loops finishes on loop 1 with
        // progress 0, back at its start value.
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backwards)
        {
            progress = 1f - progress;
        }

        if (Kind == TweenKind.Sequence)
        {
            ApplySequence(progress * loopLength, loop);
        }
        else
        {
            Apply(progress);
        }

        OnUpdate?.Invoke();
        // Active is checked again because the target may be gone or a callback may have killed the
        // tween; the completion callback is then skipped.
        if (finished && Active)
        {
            Finish();
        }
    }

    /// <summary>Jumps to the end: the end value, every pending sequence callback, then the completion callback.</summary>
    public void Complete()
    {
        if (!Active || Completed)
        {
            return;
        }

        // For example, at position 5 with no delay and a pass of 2 seconds, Loops becomes 3 and
        // the tween ends at 6. The small divisor limit avoids dividing by a zero length.
        if (Endless)
        {
            // An endless tween has no end: show the end of the current pass and stop there.
            Loops = 1 + (int)(Math.Max(0f, Position - Delay) / Math.Max(LoopDuration, 1e-6f));
        }

        GoTo(TotalDuration);
    }

    /// <summary>
    /// Stops without applying a value or running OnComplete. Children are stopped as well, and the
    /// objects stay in the manager's list until it recycles them.
    /// </summary>
    public void Kill()
    {
        Active = false;
        if (Kind != TweenKind.Sequence)
        {
            return;
        }

        for (var i = 0; i < Items.Count; i++)
        {
            Items[i].Tween?.Kill();
        }
    }

    private void Finish()
    {
        Completed = true;
        var callback = OnComplete;
        // A nested tween stays active because its sequence may play it again. A top-level one is
        // made inactive before the callback, so a callback that completes it again has no effect.
        if (Parent == null)
        {
            Active = false;
        }

        callback?.Invoke();
    }

    /// <summary>
    /// Computed afresh on each call, nested sequences included. A minimum of 1 second with a tween
    /// of 2 seconds placed at 0.5 gives 2.5; a callback counts with its time alone.
    /// </summary>
    private float SequenceLength()
    {
        var length = Duration;
        for (var i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            var end = item.Time + (item.Tween?.TotalDuration ?? 0f);
            if (end > length)
            {
                length = end;
            }
        }

        return length;
    }

    /// <summary>
    /// A custom curve takes precedence; Ease is used when Curve is null.
    /// </summary>
    private float Eased(float progress) => Curve?.Invoke(progress) ?? Easing.Evaluate(Ease, progress);

    private void ApplySequence(float time, int loop)
    {
        if (loop != Segment)
        {
            // A new pass of a looping sequence: rewind what the previous pass played.
            if (Segment >= 0)
            {
                // Goes from last to first so that, when several children move the same property,
                // the earliest one writes last. After scaling 1 to 2 and then 2 to 3, a restart
                // writes 2, then 1.
                for (var i = Items.Count - 1; i >= 0; i--)
                {
                    var item = Items[i];
                    item.Fired = false;
                    Items[i] = item;
                    // Children that never started have no captured value to return to. Started
                    // stays set, so the others keep their From and don't run OnStart again.
                    if (item.Tween is { Started: true } child)
                    {
                        child.Completed = false;
                        child.Position = 0;
                        child.Apply(LoopType == LoopType.Yoyo ? 1f : 0f);
                    }
                }
            }

            Segment = loop;
        }

        for (var i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (item.Tween is { } child)
            {
                var childTime = time - item.Time;
                // A child whose time hasn't come is left alone, so it captures its start value
                // after earlier items have moved the target. One already started is held at 0
                // instead.
                if (childTime >= 0f || child.Started)
                {
                    child.GoTo(MathF.Max(0f, childTime));
                }
            }
            else if (!item.Fired && time >= item.Time)
            {
                // Items are structs, so the changed copy must be written back, and this happens
                // before the call so that a callback re-entering the sequence doesn't fire itself
                // again.
                item.Fired = true;
                Items[i] = item;
                item.Callback?.Invoke();
                if (!Active)
                {
                    return;
                }
            }
        }
    }

    private void CaptureStart()
    {
        if (HasFrom)
        {
            Apply(0f);
            return;
        }

        switch (Kind)
        {
            case TweenKind.Float:
                From = new Vector4(FloatGetter?.Invoke() ?? 0f, 0, 0, 0);
                break;
            case TweenKind.Vector2:
                From = new Vector4(Vector2Getter?.Invoke() ?? default, 0, 0);
                break;
            case TweenKind.Vector3:
                From = new Vector4(Vector3Getter?.Invoke() ?? default, 0);
                break;
            case TweenKind.Color:
                From = (ColorGetter?.Invoke() ?? Color.White).ToVector4();
                break;
            case TweenKind.Position:
                From = new Vector4(((Transform)Target!).Position, 0);
                break;
            case TweenKind.LocalPosition:
                From = new Vector4(((Transform)Target!).LocalPosition, 0);
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                From = new Vector4(((Transform)Target!).LocalScale, 0);
                break;
            case TweenKind.AnchoredPosition:
                From = new Vector4(((RectTransform)Target!).AnchoredPosition, 0, 0);
                break;
            case TweenKind.GraphicColor:
            case TweenKind.GraphicAlpha:
                From = ((Graphic)Target!).Color.ToVector4();
                break;
            case TweenKind.GroupAlpha:
                From = new Vector4(0, 0, 0, ((CanvasGroup)Target!).Alpha);
                break;
            case TweenKind.RendererColor:
                From = ((Renderer)Target!).GetEffectiveColor(0, Material.ColorId).ToVector4();
                break;
            case TweenKind.MaterialColor:
                From = ((Material)Target!).GetColor(PropertyId).ToVector4();
                break;
            case TweenKind.ColorProperty:
                From = ((IColorProperties)Target!).GetColor(Property!).ToVector4();
                break;
        }
    }

    private void Apply(float progress)
    {
        // Null targets and targets that aren't components, such as materials, pass this check.
        if (Target is Component { IsAlive: false })
        {
            // The target was destroyed: the tween has nothing left to move.
            Active = false;
            return;
        }

        // Punch and shake take raw progress and offset the captured scale by Strength, so Ease,
        // Curve and To have no effect on them.
        switch (Kind)
        {
            case TweenKind.PunchScale:
                ((Transform)Target!).LocalScale = Xyz(From) + (Strength * PunchOffset(progress));
                return;
            case TweenKind.ShakeScale:
                ((Transform)Target!).LocalScale = Xyz(From) + ShakeOffset(progress);
                return;
        }

        var e = Eased(progress);
        // The eased value isn't clamped: from 0 to 10, an eased 1.1 gives 11, which lets a curve
        // overshoot.
        var value = From + ((To - From) * e);
        switch (Kind)
        {
            case TweenKind.Float:
                FloatSetter?.Invoke(value.X);
                break;
            case TweenKind.Vector2:
                Vector2Setter?.Invoke(new Vector2(value.X, value.Y));
                break;
            case TweenKind.Vector3:
                Vector3Setter?.Invoke(Xyz(value));
                break;
            case TweenKind.Color:
                ColorSetter?.Invoke(ToColor(value));
                break;
            case TweenKind.Position:
                ((Transform)Target!).Position = Xyz(value);
                break;
            case TweenKind.LocalPosition:
                ((Transform)Target!).LocalPosition = Xyz(value);
                break;
            case TweenKind.Scale:
                ((Transform)Target!).LocalScale = Xyz(value);
                break;
            case TweenKind.AnchoredPosition:
                ((RectTransform)Target!).AnchoredPosition = new Vector2(value.X, value.Y);
                break;
            case TweenKind.GraphicColor:
                ((Graphic)Target!).Color = ToColor(value);
                break;
            case TweenKind.GraphicAlpha:
                var graphic = (Graphic)Target!;
                // Takes the other channels from the current colour, so a change made to them while
                // the fade runs is kept.
                graphic.Color = graphic.Color with { A = value.W };
                break;
            case TweenKind.GroupAlpha:
                ((CanvasGroup)Target!).Alpha = value.W;
                break;
            case TweenKind.RendererColor:
                ((Renderer)Target!).SetOverrideColor(Material.ColorId, ToColor(value));
                break;
            case TweenKind.MaterialColor:
                ((Material)Target!).SetColor(PropertyId, ToColor(value));
                break;
            case TweenKind.ColorProperty:
                ((IColorProperties)Target!).SetColor(Property!, ToColor(value));
                break;
        }
    }

    /// <summary>
    /// A punch: <see cref="Vibrato"/> oscillations over the duration, shrinking linearly to nothing. The swing
    /// back past the start is scaled by <see cref="Elasticity"/> (0 = never goes below the start value).
    /// </summary>
    private float PunchOffset(float progress)
    {
        if (progress >= 1f)
        {
            return 0f;
        }

        // With Vibrato 1, progress 0.25 gives 1 * 0.75 = 0.75, and progress 0.75 gives -0.25,
        // which an Elasticity of 0.5 reduces to -0.125.
        var wave = MathF.Sin(2f * MathF.PI * Math.Max(1, Vibrato) * progress) * (1f - progress);
        return wave < 0f ? wave * Elasticity : wave;
    }

    /// <summary>
    /// A shake: random offsets, <see cref="Vibrato"/> per second, each within <see cref="Randomness"/> degrees of
    /// the reverse of the previous one, blended linearly; with <see cref="FadeOut"/> they shrink to nothing.
    /// </summary>
    private Vector3 ShakeOffset(float progress)
    {
        if (progress >= 1f)
        {
            return Vector3.Zero;
        }

        // Vibrato 10 over 0.5 seconds makes 5 segments; progress 0.5 is then position 2.5, halfway
        // through segment 2. At least two are needed, because the last segment always heads back
        // to zero.
        var segments = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        var position = progress * segments;
        var segment = (int)position;
        // Steps through segments that a long frame skipped, since each offset is derived from the
        // one before it.
        while (Segment < segment)
        {
            Segment++;
            ShakePrevious = ShakeNext;
            ShakeNext = Segment + 1 >= segments ? Vector3.Zero : NextShakeOffset(Segment + 1, segments);
        }

        return Vector3.Lerp(ShakePrevious, ShakeNext, position - segment);
    }

    private Vector3 NextShakeOffset(int index, int segments)
    {
        // The first offset has no predecessor to reverse, and normalizing a zero vector would give
        // NaN, so a random direction is used.
        var previous = ShakePrevious == Vector3.Zero ? GameRandom.Cosmetic.OnUnitSphere : -Vector3.Normalize(ShakePrevious);
        var spread = Math.Clamp(Randomness, 0f, 180f) / 180f;
        // Randomness 0 keeps the plain reversal, while above 90 the random part outweighs it and
        // any direction is possible. The tiny constant keeps the sum from being exactly zero when
        // the two parts cancel out.
        var direction = Vector3.Normalize(previous + (GameRandom.Cosmetic.OnUnitSphere * spread * 2f) + new Vector3(1e-4f, 0, 0));
        // With 5 segments and FadeOut, the offset at index 1 has 0.8 of full strength and the one
        // at index 4 has 0.2.
        var amplitude = FadeOut ? 1f - (index / (float)segments) : 1f;
        return direction * Strength * amplitude;
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>Something with named colour properties a tween can animate (a material, a property override block).</summary>
public interface IColorProperties
{
    /// <summary>
    /// Read once when the tween starts, unless a start value was preset; later steps blend from
    /// that captured colour.
    /// </summary>
    Color GetColor(string property);

    void SetColor(string property, Color value);
}
