using Engine.Core;
using Engine.UI;

namespace Game.Looks;

/// <summary>
/// Keeps a one-line label inside its width: when its text or width changes, the font steps down from the
/// size it was built with, to <see cref="MinSize"/> at the smallest, until the text fits. Names of up to
/// sixteen wide letters then stay on their row instead of running over the score beside them.
/// </summary>
public sealed class ShrinkToFit : Behaviour
{
    private Label _label = null!;
    private float _fullSize;
    private string? _fittedText;
    private float _fittedWidth = -1f;

    /// <summary>The smallest font size the label is taken down to.</summary>
    public float MinSize { get; private set; }

    /// <summary>Makes <paramref name="label"/> shrink to fit from its current font size down to <paramref name="minSize"/>.</summary>
    public static ShrinkToFit On(Label label, float minSize)
    {
        var fit = label.SceneObject.AddComponent<ShrinkToFit>();
        fit._label = label;
        fit._fullSize = label.FontSize;
        fit.MinSize = Math.Min(minSize, label.FontSize);
        label.WordWrap = false;
        return fit;
    }

    /// <summary>Fits the label now (it also fits itself after every frame's updates when its text or width changed).</summary>
    public void Fit()
    {
        var text = _label.Text;
        var width = _label.RectTransform.Size.X;
        if (ReferenceEquals(text, _fittedText) && width == _fittedWidth)
        {
            return;
        }

        _fittedText = text;
        _fittedWidth = width;
        var size = _fullSize;
        _label.FontSize = size;
        while (size > MinSize && _label.PreferredSize.X > width)
        {
            size = Math.Max(MinSize, size - 1f);
            _label.FontSize = size;
        }
    }

    protected override void OnAfterUpdates() => Fit();
}
