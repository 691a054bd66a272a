using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Zyq.UI;

/// <summary>
/// One fly-to request: the icon's picture and size, where it starts and where it lands (values of any type,
/// placed on the screen by the panel's position providers for <see cref="OriginType"/> and
/// <see cref="TargetType"/>), the cameras handed to those providers, and an optional icon template. The panel
/// reports each icon's arrival, the end of the whole request or its cancellation through the events.
/// </summary>
public class DooberPayload
{
    public DooberPayload(Sprite? sprite, Vector2 size, object origin, object target, Type originType, Type targetType)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(originType);
        ArgumentNullException.ThrowIfNull(targetType);
        Sprite = sprite;
        Size = size;
        Origin = origin;
        Target = target;
        OriginType = originType;
        TargetType = targetType;
    }

    /// <summary>A payload whose provider types are the run-time types of <paramref name="origin"/> and <paramref name="target"/>.</summary>
    public DooberPayload(Sprite? sprite, Vector2 size, object origin, object target)
        : this(sprite, size, origin, target, origin?.GetType() ?? throw new ArgumentNullException(nameof(origin)), target?.GetType() ?? throw new ArgumentNullException(nameof(target)))
    {
    }

    /// <summary>Raised as each icon lands, with the share of the request landed so far ((i + 1) / count for icon i).</summary>
    public event Action<float>? DooberReachedTarget;

    /// <summary>Raised once every icon of the request has landed and gone back to its pool.</summary>
    public event Action? DooberCompleted;

    /// <summary>Raised when the panel stops before the request completed (it then never completes).</summary>
    public event Action? DooberCancelled;

    public Sprite? Sprite { get; set; }

    /// <summary>Width and height of each icon in panel units.</summary>
    public Vector2 Size { get; set; }

    public object Origin { get; set; }

    public object Target { get; set; }

    public Type OriginType { get; set; }

    public Type TargetType { get; set; }

    public Camera? OriginCamera { get; set; }

    /// <summary>Handed to the target's providers; its view direction also orients the icons' sideways arc.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>The icon template; the panel's default when null.</summary>
    public Template<DooberElement>? Template { get; set; }

    /// <summary>Places the target again every frame (for a target that moves).</summary>
    public bool UpdateTargetEachFrame { get; set; }

    public DooberPayload SetOriginCamera(Camera? camera)
    {
        OriginCamera = camera;
        return this;
    }

    public DooberPayload SetTargetCamera(Camera? camera)
    {
        TargetCamera = camera;
        return this;
    }

    public DooberPayload SetTemplate(Template<DooberElement>? template)
    {
        Template = template;
        return this;
    }

    public DooberPayload SetUpdateTargetEachFrame(bool value)
    {
        UpdateTargetEachFrame = value;
        return this;
    }

    public override string ToString() => "DooberPayload " + OriginType.Name + " -> " + TargetType.Name;

    internal void RaiseReachedTarget(float progress) => DooberReachedTarget?.Invoke(progress);

    internal void RaiseCompleted() => DooberCompleted?.Invoke();

    internal void RaiseCancelled() => DooberCancelled?.Invoke();
}

/// <summary>A payload whose provider types are the declared types of its two ends.</summary>
public sealed class DooberPayload<TOrigin, TTarget> : DooberPayload
    where TOrigin : notnull
    where TTarget : notnull
{
    public DooberPayload(Sprite? sprite, Vector2 size, TOrigin origin, TTarget target)
        : base(sprite, size, origin, target, typeof(TOrigin), typeof(TTarget))
    {
    }
}
