using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>What a pointer handler learns about the press or release.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen (virtual-resolution) pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic under the pointer.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public SceneObject? PressTarget { get; internal set; }
}

public interface IPointerDownHandler
{
    void HandlePointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void HandlePointerUp(PointerEventData data);
}

/// <summary>A press and a release on the same object.</summary>
public interface IPointerClickHandler
{
    void HandlePointerClick(PointerEventData data);
}

/// <summary>Pointer moves while pressed, after a press on this object.</summary>
public interface IDragHandler
{
    void HandleDrag(PointerEventData data);
}

/// <summary>Lets a widget know it lost the keyboard focus (another press elsewhere).</summary>
public interface IFocusHandler
{
    void HandleFocusLost();
}

/// <summary>Pointer down and up events of any UI object, for code that reacts to holding a widget.</summary>
public sealed class PointerEvents : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public event Action<PointerEventData>? OnDown;

    public event Action<PointerEventData>? OnUp;

    public void HandlePointerDown(PointerEventData data) => OnDown?.Invoke(data);

    public void HandlePointerUp(PointerEventData data) => OnUp?.Invoke(data);
}
