using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The UI of one engine runtime: the canvases, their layout, the draw order and pointer routing. Each
/// frame, after input is read, the press goes to the topmost graphic under the pointer that catches
/// pointer input, and from there to the nearest object up the hierarchy that handles it; the release goes
/// to the object that got the press, and a release over that same object is a click.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _drawList = new(256);
    private readonly List<float> _alphaList = new(256);
    private readonly List<Rect> _clipList = new(256);
    private readonly PointerEventData _event = new();
    private readonly List<ContentSizeFitter> _fitters = [];
    private SceneObject? _pressed;
    private IPointerDownHandler? _downHandler;
    private IPointerUpHandler? _upHandler;
    private IPointerClickHandler? _clickHandler;
    private IDragHandler? _dragHandler;
    private int _canvasOrder;
    private Vector2 _screenSize = Application.VirtualSize.ToVector2();
    private int _layoutStepFrame = -1;

    public UiSystem()
    {
        var runtime = Runtime.Current;
        runtime.SetStepUpdate(typeof(FrameLoopPhases.EarlyUpdate.UiInput), ProcessInput);
        runtime.SetStepUpdate(typeof(FrameLoopPhases.PreLateUpdate.UiLayout), RunLayoutStep);
    }

    /// <summary>The UI screen size in pixels of the running engine (the application's virtual size until its host sets another).</summary>
    public static Vector2 ScreenSize
    {
        get => Runtime.HasCurrent ? Current._screenSize : Application.VirtualSize.ToVector2();
        set => Current._screenSize = value;
    }

    public static UiSystem Current => Runtime.Current.Service<UiSystem>();

    /// <summary>The widget that has the keyboard (a focused text field), if any.</summary>
    public IFocusHandler? Focused { get; private set; }

    /// <summary>Canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Visible graphics of the last layout, in draw order (the last one is on top).</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>The alpha of the canvas groups above each entry of <see cref="DrawList"/>.</summary>
    public IReadOnlyList<float> DrawAlpha => _alphaList;

    /// <summary>The screen rectangle each entry of <see cref="DrawList"/> is clipped to by the masks above it (<see cref="NoClip"/> when none).</summary>
    public IReadOnlyList<Rect> DrawClip => _clipList;

    /// <summary>The clip of a graphic under no mask.</summary>
    public static readonly Rect NoClip = new(-1e6f, -1e6f, 2e6f, 2e6f);

    /// <summary>Gives the keyboard to <paramref name="handler"/>; the previous holder is told it lost it.</summary>
    public void SetFocus(IFocusHandler? handler)
    {
        if (Focused == handler)
        {
            return;
        }

        var previous = Focused;
        Focused = handler;
        previous?.HandleFocusLost();
    }

    /// <summary>Lays out every canvas and rebuilds the draw list: the loop does it once a frame before drawing, pointer routing before a press or release.</summary>
    public void LayoutAll()
    {
        _drawList.Clear();
        _alphaList.Clear();
        _clipList.Clear();
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsRoot)
            {
                continue;
            }

            canvas.FitScreen();
            var rect = canvas.RectTransform;
            Visit(rect, rect.Size, 1f, NoClip, true);
        }
    }

    /// <summary>
    /// Makes the draw list current for drawing: the loop's layout step has normally built it this frame; when
    /// that step was not in the loop yet (the UI appeared during this frame) it is built now.
    /// </summary>
    internal void EnsureLaidOut()
    {
        if (_layoutStepFrame != Time.FrameCount)
        {
            LayoutAll();
        }
    }

    private void RunLayoutStep()
    {
        _layoutStepFrame = Time.FrameCount;
        LayoutAll();
    }

    /// <summary>The topmost graphic under <paramref name="screenPoint"/> that catches the pointer, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var graphic = _drawList[i];
            if (graphic.RaycastTarget && graphic.IsActiveAndEnabled && _clipList[i].Contains(screenPoint) && BlocksPointer(graphic) && graphic.HitTest(screenPoint))
            {
                return graphic;
            }
        }

        return null;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }

        canvas.EnableOrder = _canvasOrder++;
        _canvases.Add(canvas);
        SortCanvases();
    }

    /// <summary>Insertion sort by sort order, then enable order: stable, allocation-free, and the list is nearly always sorted.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], canvas) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = canvas;
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableOrder.CompareTo(b.EnableOrder);

    private void Visit(RectTransform rect, Vector2 parentSize, float alpha, Rect clip, bool root)
    {
        if (!root)
        {
            rect.Place(parentSize);
        }

        var obj = rect.SceneObject;
        var group = LayoutUtility.FindGroup(obj);
        _fitters.Clear();
        obj.GetComponents(_fitters);
        for (var i = 0; i < _fitters.Count; i++)
        {
            if (_fitters[i].Enabled)
            {
                _fitters[i].Fit();
            }
        }

        _fitters.Clear();

        if (obj.GetComponent<CanvasGroup>() is { } canvasGroup)
        {
            alpha *= canvasGroup.Alpha;
        }

        if (obj.GetComponent<RectMask>() is { Enabled: true })
        {
            clip = Intersect(clip, ScreenBounds(rect));
        }

        for (var i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is Graphic { IsActiveAndEnabled: true } graphic)
            {
                _drawList.Add(graphic);
                _alphaList.Add(alpha);
                _clipList.Add(clip);
            }
        }

        group?.Arrange();
        var size = rect.Size;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            var child = rect.GetChild(i);
            if (child is not RectTransform childRect || !child.SceneObject.ActiveSelf)
            {
                continue;
            }

            Visit(childRect, size, alpha, clip, false);
        }
    }

    private static Rect ScreenBounds(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(corners[0].X, corners[0].Y);
        var max = min;
        for (var i = 1; i < 4; i++)
        {
            var p = new Vector2(corners[i].X, corners[i].Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Rect(min, max - min);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return new Rect(min, max - min);
    }

    private static bool BlocksPointer(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { BlocksPointer: false })
            {
                return false;
            }
        }

        return true;
    }

    private void ProcessInput()
    {
        var position = Engine.Input.Input.PointerPosition;
        if (Engine.Input.Input.PointerPressedThisFrame)
        {
            LayoutAll();
            Press(position);
        }
        else if (Engine.Input.Input.PointerHeld && _dragHandler != null)
        {
            _event.Position = position;
            Drag();
        }

        if (Engine.Input.Input.PointerReleasedThisFrame)
        {
            LayoutAll();
            Release(position);
        }
    }

    private void Press(Vector2 position)
    {
        var hit = HitTest(position);
        _event.Position = position;
        _event.PressPosition = position;
        _event.Hit = hit;
        _downHandler = null;
        _upHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        _pressed = null;
        if (hit != null)
        {
            _downHandler = FindHandler<IPointerDownHandler>(hit.SceneObject);
            _upHandler = FindHandler<IPointerUpHandler>(hit.SceneObject);
            _clickHandler = FindHandler<IPointerClickHandler>(hit.SceneObject);
            _dragHandler = FindHandler<IDragHandler>(hit.SceneObject);
            _pressed = (_clickHandler as Component ?? _downHandler as Component)?.SceneObject;
        }

        _event.PressTarget = _pressed;
        if (Focused != null && !ReferenceEquals(Focused, _clickHandler) && !ReferenceEquals(Focused, _downHandler))
        {
            SetFocus(null);
        }

        if (_downHandler != null)
        {
            try
            {
                _downHandler.HandlePointerDown(_event);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        if (_dragHandler != null)
        {
            Drag();
        }
    }

    private void Release(Vector2 position)
    {
        _event.Position = position;
        var hit = HitTest(position);
        _event.Hit = hit;
        try
        {
            if (IsLive(_upHandler))
            {
                _upHandler!.HandlePointerUp(_event);
            }

            if (_clickHandler != null && hit != null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit.SceneObject), _clickHandler))
            {
                _clickHandler.HandlePointerClick(_event);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        _downHandler = null;
        _upHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        _pressed = null;
    }

    private static T? FindHandler<T>(SceneObject obj) where T : class
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            for (var i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is T handler and Behaviour { IsActiveAndEnabled: true })
                {
                    return handler;
                }
            }
        }

        return null;
    }

    /// <summary>Whether a handler found at the press can still take events: disabled, deactivated or destroyed since then, it gets none.</summary>
    private static bool IsLive(object? handler) => handler is Behaviour { IsActiveAndEnabled: true, IsAlive: true };

    private void Drag()
    {
        if (!IsLive(_dragHandler))
        {
            return;
        }

        try
        {
            _dragHandler!.HandleDrag(_event);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
