using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// A handle to a running tween. Settings are chained on the handle right after the tween is started
/// (<c>transform.TweenScale(2f, 0.5f).SetEase(Ease.OutBack).OnComplete(done)</c>). Once the tween has finished
/// or was killed, the handle is inert: every call on it does nothing, even after the pooled tween is reused.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>The easing of a tween that does not set one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    /// <summary>True while the tween runs (also while it waits out its delay or is paused).</summary>
    public bool IsActive => Live && Core!.Active;

    public bool IsPlaying => IsActive && !Core!.Paused;

    /// <summary>Seconds played, delay included.</summary>
    public float Elapsed => Live ? Core!.Position : 0f;

    /// <summary>Delay plus every loop.</summary>
    public float TotalDuration => Live ? Core!.TotalDuration : 0f;

    public object? Target => Live ? Core!.Target : null;

    private bool Live => Core != null && Core.Version == Version;

    public Tween SetEase(Ease ease)
    {
        if (Live)
        {
            Core!.Ease = ease;
            Core.Curve = null;
        }

        return this;
    }

    /// <summary>Uses an authored curve (progress 0..1 to value) instead of a named easing.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        if (Live)
        {
            Core!.Curve = curve;
        }

        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live)
        {
            Core!.Delay = MathF.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes (-1 = forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live)
        {
            Core!.Loops = loops == 0 ? 1 : loops;
            Core.LoopType = type;
        }

        return this;
    }

    /// <summary>Runs on unscaled time (unaffected by the time scale) instead of game time.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live)
        {
            Core!.Unscaled = unscaled;
        }

        return this;
    }

    /// <summary>The object <see cref="Tweens.Kill(object, bool)"/> and <see cref="Tweens.Complete(object)"/> find this tween by.</summary>
    public Tween SetTarget(object target)
    {
        if (Live)
        {
            Core!.Target = target;
        }

        return this;
    }

    public Tween OnStart(Action callback)
    {
        if (Live)
        {
            Core!.OnStart += callback;
        }

        return this;
    }

    /// <summary>Called after every step that applied a value.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live)
        {
            Core!.OnUpdate += callback;
        }

        return this;
    }

    /// <summary>Called once when the tween reaches its end (also through <see cref="Complete"/>; never when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live)
        {
            Core!.OnComplete += callback;
        }

        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the target's current value.</summary>
    public Tween From(float value) => FromVector(new Vector4(value, 0, 0, 0));

    public Tween From(Vector2 value) => FromVector(new Vector4(value, 0, 0));

    public Tween From(Vector3 value) => FromVector(new Vector4(value, 0));

    public Tween From(Color value) => FromVector(value.ToVector4());

    public void Pause()
    {
        if (Live)
        {
            Core!.Paused = true;
        }
    }

    public void Play()
    {
        if (Live)
        {
            Core!.Paused = false;
        }
    }

    /// <summary>Jumps to the end value and runs the completion callback (and any pending sequence callbacks).</summary>
    public void Complete()
    {
        if (Live && Core!.Parent == null)
        {
            Core.Complete();
        }
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!Live)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        Core!.Kill();
    }

    /// <summary>Moves the tween to <paramref name="seconds"/> from its start (delay included) at once.</summary>
    public void GoTo(float seconds)
    {
        if (Live && Core!.Parent == null)
        {
            Core.GoTo(seconds);
        }
    }

    public bool Equals(Tween other) => Core == other.Core && Version == other.Version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    private Tween FromVector(Vector4 value)
    {
        if (Live && !Core!.Started)
        {
            Core.From = value;
            Core.HasFrom = true;
        }

        return this;
    }
}

/// <summary>Starting tweens, and completing or killing them by target.</summary>
public static class Tweens
{
    /// <summary>Tweens a float read by <paramref name="getter"/> at start and written by <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var core = Take(TweenKind.Float, null, duration);
        core.FloatGetter = getter;
        core.FloatSetter = setter;
        core.To = new Vector4(end, 0, 0, 0);
        return new Tween(core);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var core = Take(TweenKind.Vector2, null, duration);
        core.Vector2Getter = getter;
        core.Vector2Setter = setter;
        core.To = new Vector4(end, 0, 0);
        return new Tween(core);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var core = Take(TweenKind.Vector3, null, duration);
        core.Vector3Getter = getter;
        core.Vector3Setter = setter;
        core.To = new Vector4(end, 0);
        return new Tween(core);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var core = Take(TweenKind.Color, null, duration);
        core.ColorGetter = getter;
        core.ColorSetter = setter;
        core.To = end.ToVector4();
        return new Tween(core);
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="onValue"/> each step.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        var core = Take(TweenKind.Float, null, duration);
        core.FloatSetter = onValue;
        core.From = new Vector4(from, 0, 0, 0);
        core.HasFrom = true;
        core.To = new Vector4(to, 0, 0, 0);
        return new Tween(core);
    }

    /// <summary>A colour from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="onValue"/> each step.</summary>
    public static Tween Color(Color from, Color to, float duration, Action<Color> onValue)
    {
        var core = Take(TweenKind.Color, null, duration);
        core.ColorSetter = onValue;
        core.From = from.ToVector4();
        core.HasFrom = true;
        core.To = to.ToVector4();
        return new Tween(core);
    }

    /// <summary>An empty tween that only waits (useful for a delayed callback: <c>Tweens.Delay(1f).OnComplete(...)</c>).</summary>
    public static Tween Delay(float seconds) => new(Take(TweenKind.None, null, seconds));

    public static Sequence Sequence() => new(Take(TweenKind.Sequence, null, 0f));

    /// <summary>Completes every tween of <paramref name="target"/>; returns how many there were.</summary>
    public static int Complete(object target) => TweenManager.Current.Complete(target);

    /// <summary>Kills every tween of <paramref name="target"/> (completing them first when asked); returns how many there were.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    public static void KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    public static int ActiveCount => TweenManager.Current.ActiveCount;

    /// <summary>Readies <paramref name="count"/> more tweens of the running engine (see <see cref="TweenManager.Reserve"/>).</summary>
    public static void Reserve(int count) => TweenManager.Current.Reserve(count);

    /// <summary>Gives back a reservation made with <see cref="Reserve"/> (see <see cref="TweenManager.Release"/>).</summary>
    public static void Release(int count) => TweenManager.Current.Release(count);

    internal static TweenCore Take(TweenKind kind, object? target, float duration) => TweenManager.Current.Take(kind, target, duration);
}

/// <summary>Tweens of transforms, UI rectangles and graphics, renderers and colour properties.</summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Start(TweenKind.Position, transform, duration, new Vector4(end, 0));

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Start(TweenKind.LocalPosition, transform, duration, new Vector4(end, 0));

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Start(TweenKind.Scale, transform, duration, new Vector4(end, 0));

    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector3(end), duration);

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        Start(TweenKind.AnchoredPosition, rect, duration, new Vector4(end, 0, 0));

    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        Start(TweenKind.GraphicColor, graphic, duration, end.ToVector4());

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration) =>
        Start(TweenKind.GraphicAlpha, graphic, duration, new Vector4(0, 0, 0, alpha));

    /// <summary>Fades a whole UI subtree through its canvas group.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float alpha, float duration) =>
        Start(TweenKind.GroupAlpha, group, duration, new Vector4(0, 0, 0, alpha));

    /// <summary>Tweens the renderer's "_Color" through its own override, leaving the shared material alone.</summary>
    public static Tween TweenColor(this Renderer renderer, Color end, float duration) =>
        Start(TweenKind.RendererColor, renderer, duration, end.ToVector4());

    /// <summary>Tweens the main colour ("_Color") of a material (every renderer sharing it changes).</summary>
    public static Tween TweenColor(this Material material, Color end, float duration) =>
        material.TweenColor(Material.ColorId, end, duration);

    /// <summary>Tweens a colour property (such as "_EmissionColor") of a material.</summary>
    public static Tween TweenColor(this Material material, string property, Color end, float duration) =>
        material.TweenColor(Material.PropertyToId(property), end, duration);

    public static Tween TweenColor(this Material material, int propertyId, Color end, float duration)
    {
        var tween = Start(TweenKind.MaterialColor, material, duration, end.ToVector4());
        tween.Core!.PropertyId = propertyId;
        return tween;
    }

    /// <summary>Tweens a named colour property (such as "_EmissionColor") of a material or override block.</summary>
    public static Tween TweenColor(this IColorProperties target, string property, Color end, float duration)
    {
        var tween = Start(TweenKind.ColorProperty, target, duration, end.ToVector4());
        tween.Core!.Property = property;
        return tween;
    }

    /// <summary>
    /// Punches the scale by <paramref name="punch"/> and springs back: <paramref name="vibrato"/> oscillations
    /// over <paramref name="duration"/>; <paramref name="elasticity"/> (0..1) is how far it swings back past the
    /// start. Ends exactly at the scale it started from.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var core = Tweens.Take(TweenKind.PunchScale, transform, duration);
        core.Strength = punch;
        core.Vibrato = vibrato;
        core.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        core.Ease = Ease.Linear;
        return new Tween(core);
    }

    /// <summary>
    /// Shakes the scale randomly by up to <paramref name="strength"/>, <paramref name="vibrato"/> times a second;
    /// <paramref name="randomness"/> (0..180 degrees) is how far each direction may stray from reversing the
    /// previous one; with <paramref name="fadeOut"/> the shake dies down. Ends exactly at the start scale.
    /// </summary>
    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var core = Tweens.Take(TweenKind.ShakeScale, transform, duration);
        core.Strength = strength;
        core.Vibrato = vibrato;
        core.Randomness = randomness;
        core.FadeOut = fadeOut;
        core.Ease = Ease.Linear;
        return new Tween(core);
    }

    public static Tween ShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        transform.ShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Completes every tween of this object (transform, graphic, renderer ...).</summary>
    public static int CompleteTweens(this object target) => Tweens.Complete(target);

    /// <summary>Kills every tween of this object, optionally completing them first.</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);

    private static Tween Start(TweenKind kind, object target, float duration, System.Numerics.Vector4 end)
    {
        ArgumentNullException.ThrowIfNull(target);
        var core = Tweens.Take(kind, target, duration);
        core.To = end;
        return new Tween(core);
    }
}
