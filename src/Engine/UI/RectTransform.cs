using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions of
/// the parent, 0..1, from its top left), a pivot (fraction of its own size) and an anchored position (offset
/// of the pivot from the anchor reference point, in pixels, y down). Size is the anchors' span plus
/// <see cref="SizeDelta"/>. The UI system writes the resulting local position each frame, so the scene
/// transform (position, rotation, scale, world corners) always matches the rectangle; moving the transform
/// directly moves the anchored position by the same amount.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector2 _appliedLocal;
    private Vector2 _parentSize;
    private bool _placed;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            SyncFromTransform();
            _anchorMin = value;
            Replace();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            SyncFromTransform();
            _anchorMax = value;
            Replace();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            SyncFromTransform();
            _pivot = value;
            Replace();
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            SyncFromTransform();
            _sizeDelta = value;
            Replace();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }

        set
        {
            SyncFromTransform();
            _anchoredPosition = value;
            Replace();
        }
    }

    /// <summary>Size of the rectangle in its own pixels (as of the last layout, or from the size delta for fixed anchors).</summary>
    public Vector2 Size => ((_anchorMax - _anchorMin) * ParentSize) + _sizeDelta;

    /// <summary>The rectangle in local coordinates: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    private Vector2 ParentSize => Parent is RectTransform parent ? parent.Size : _parentSize;

    /// <summary>Sets the width and height, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ((_anchorMax - _anchorMin) * ParentSize);

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var current = Size;
        SetSize(axis == Axis.Horizontal ? new Vector2(size, current.Y) : new Vector2(current.X, size));
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no size delta, centred).</summary>
    public void Stretch()
    {
        SyncFromTransform();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        Replace();
    }

    /// <summary>Anchors and pivot at one normalised point of the parent, with a fixed size and an offset.</summary>
    public void Set(Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        SyncFromTransform();
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = anchoredPosition;
        Replace();
    }

    /// <summary>The four corners in world space: top left, top right, bottom right, bottom left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("GetWorldCorners needs room for 4 corners, got " + corners.Length + ".", nameof(corners));
        }

        var rect = Rect;
        var matrix = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.X, rect.Y, 0), matrix);
        corners[1] = Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0), matrix);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), matrix);
        corners[3] = Vector3.Transform(new Vector3(rect.X, rect.YMax, 0), matrix);
    }

    /// <summary>
    /// Converts a screen point (virtual-resolution pixels, y down) to this rectangle's local coordinates
    /// (pivot at the origin). The camera of a camera-space canvas is accepted for symmetry with overlay
    /// canvases: both map screen pixels the same way. False when the transform cannot be inverted.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inverse))
        {
            localPoint = default;
            return false;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when <paramref name="screenPoint"/> lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Places the rectangle inside a parent of <paramref name="parentSize"/>: writes the local position from the anchors.</summary>
    internal void Place(Vector2 parentSize)
    {
        SyncFromTransform();
        _parentSize = parentSize;
        var parentPivot = Parent is RectTransform parent ? parent._pivot : Vector2.Zero;
        var parentMin = -parentPivot * parentSize;
        var anchorMinPos = parentMin + (_anchorMin * parentSize);
        var anchorMaxPos = parentMin + (_anchorMax * parentSize);
        var reference = anchorMinPos + ((anchorMaxPos - anchorMinPos) * _pivot);
        var local = reference + _anchoredPosition;
        _appliedLocal = local;
        _placed = true;
        var z = LocalPosition.Z;
        LocalPosition = new Vector3(local, z);
    }

    /// <summary>Moves the transform at once after a placement value changed (inside a rectangle parent, or once laid out).</summary>
    private void Replace()
    {
        if (Parent is RectTransform parent)
        {
            Place(parent.Size);
        }
        else if (_placed)
        {
            Place(_parentSize);
        }
    }

    /// <summary>Picks up a move of the transform made directly (a position tween, say) into the anchored position.</summary>
    private void SyncFromTransform()
    {
        if (!_placed)
        {
            return;
        }

        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (local != _appliedLocal)
        {
            _anchoredPosition += local - _appliedLocal;
            _appliedLocal = local;
        }
    }
}

public enum Axis
{
    Horizontal,
    Vertical,
}
