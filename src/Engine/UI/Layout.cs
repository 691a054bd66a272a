using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Overrides the size a layout group or size fitter gives an element, or leaves it out of layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Preferred width; below 0 = not set.</summary>
    public float PreferredWidth { get; set; } = -1f;

    /// <summary>Preferred height; below 0 = not set.</summary>
    public float PreferredHeight { get; set; } = -1f;

    public bool IgnoreLayout { get; set; }
}

/// <summary>Sizes that layout reads from elements.</summary>
public static class LayoutUtility
{
    private static readonly List<LayoutGroup> GroupScratch = [];

    /// <summary>
    /// The size an element would like: a layout element's preferred values, else a layout group's content
    /// size, else a label's text size (at its width when it wraps), else its current size.
    /// </summary>
    public static Vector2 GetPreferredSize(RectTransform rect)
    {
        var obj = rect.SceneObject;
        var size = rect.Size;
        var element = obj.GetComponent<LayoutElement>();
        Vector2 content;
        if (FindGroup(obj) is { } group)
        {
            content = group.PreferredSize;
        }
        else if (obj.GetComponent<Label>() is { Enabled: true } label)
        {
            var preferred = label.PreferredSize;
            content = label.WordWrap && size.X > 0 && preferred.X > size.X ? new Vector2(size.X, label.PreferredHeightAtWidth) : preferred;
        }
        else
        {
            content = size;
        }

        if (element is { Enabled: true })
        {
            if (element.PreferredWidth >= 0)
            {
                content.X = element.PreferredWidth;
            }

            if (element.PreferredHeight >= 0)
            {
                content.Y = element.PreferredHeight;
            }
        }

        return content;
    }

    internal static bool Ignored(Transform child) =>
        !child.SceneObject.ActiveSelf || child is not RectTransform || child.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };

    /// <summary>The first enabled layout group on <paramref name="obj"/>.</summary>
    internal static LayoutGroup? FindGroup(SceneObject obj)
    {
        GroupScratch.Clear();
        obj.GetComponents(GroupScratch);
        LayoutGroup? found = null;
        for (var i = 0; i < GroupScratch.Count; i++)
        {
            if (GroupScratch[i].Enabled)
            {
                found = GroupScratch[i];
                break;
            }
        }

        GroupScratch.Clear();
        return found;
    }
}

/// <summary>Padding inside a layout group, in pixels.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>Places the children of its object.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }

    public float Spacing { get; set; }

    /// <summary>Size the children take with padding and spacing.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Sets the children's anchors, positions and (when controlled) sizes.</summary>
    internal abstract void Arrange();
}

/// <summary>
/// Stacks the children from the top, <see cref="LayoutGroup.Spacing"/> apart, inside the padding. With
/// <see cref="ControlChildWidth"/> children span the width; with <see cref="ControlChildHeight"/> each child gets
/// its preferred height. Otherwise children keep their size and are placed by <see cref="ChildAlignment"/>.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool ControlChildWidth { get; set; } = true;

    public bool ControlChildHeight { get; set; } = true;

    public HorizontalAlignment ChildAlignment { get; set; } = HorizontalAlignment.Center;

    public override Vector2 PreferredSize
    {
        get
        {
            var rect = this.Rect();
            var height = Padding.Top + Padding.Bottom;
            var width = 0f;
            var count = 0;
            for (var i = 0; i < rect.ChildCount; i++)
            {
                var child = rect.GetChild(i);
                if (LayoutUtility.Ignored(child))
                {
                    continue;
                }

                var size = ChildSize((RectTransform)child, rect.Size.X);
                height += size.Y;
                width = MathF.Max(width, size.X);
                count++;
            }

            if (count > 1)
            {
                height += Spacing * (count - 1);
            }

            return new Vector2(width + Padding.Left + Padding.Right, height);
        }
    }

    internal override void Arrange()
    {
        var rect = this.Rect();
        var inner = rect.Size.X - Padding.Left - Padding.Right;
        var y = Padding.Top;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            var child = rect.GetChild(i);
            if (LayoutUtility.Ignored(child))
            {
                continue;
            }

            var childRect = (RectTransform)child;
            var size = ChildSize(childRect, rect.Size.X);
            if (ControlChildWidth)
            {
                size.X = inner;
            }

            var x = ChildAlignment switch
            {
                HorizontalAlignment.Left => Padding.Left,
                HorizontalAlignment.Right => Padding.Left + inner - size.X,
                _ => Padding.Left + ((inner - size.X) / 2f),
            };
            childRect.AnchorMin = Vector2.Zero;
            childRect.AnchorMax = Vector2.Zero;
            childRect.SizeDelta = size;
            childRect.AnchoredPosition = new Vector2(x, y) + (childRect.Pivot * size);
            y += size.Y + Spacing;
        }
    }

    private Vector2 ChildSize(RectTransform child, float groupWidth)
    {
        var size = child.Size;
        if (ControlChildWidth)
        {
            size.X = groupWidth - Padding.Left - Padding.Right;
            child.SetSize(size);
        }

        if (ControlChildHeight)
        {
            size.Y = LayoutUtility.GetPreferredSize(child).Y;
        }

        return size;
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Resizes its rectangle to the preferred size of its content (text, or a layout group's children).</summary>
public class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>Fits the rectangle now on the axes that are not unconstrained.</summary>
    public void Fit()
    {
        if (HorizontalFit == FitMode.PreferredSize)
        {
            FitAxis(Axis.Horizontal);
        }

        if (VerticalFit == FitMode.PreferredSize)
        {
            FitAxis(Axis.Vertical);
        }
    }

    /// <summary>Fits one axis; subclasses may react afterwards.</summary>
    public virtual void FitAxis(Axis axis)
    {
        var rect = this.Rect();
        var preferred = LayoutUtility.GetPreferredSize(rect);
        rect.SetSizeWithCurrentAnchors(axis, axis == Axis.Horizontal ? preferred.X : preferred.Y);
    }
}
