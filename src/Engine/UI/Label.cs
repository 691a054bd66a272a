using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Rich text drawn in its rectangle with the UI font (see <see cref="TextLayout"/> for the tags). The layout
/// is rebuilt only when the text, the size, the width or the alignment changes.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = "";
    private float _fontSize = 24f;
    private bool _bold;
    private bool _wrap = true;
    private HorizontalAlignment _horizontal = HorizontalAlignment.Left;
    private float _builtWidth = -1f;
    private int _builtGeneration = -1;
    private bool _dirty = true;
    private bool _rich = true;

    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, value);
    }

    public bool Bold
    {
        get => _bold;
        set => Change(ref _bold, value);
    }

    public bool WordWrap
    {
        get => _wrap;
        set => Change(ref _wrap, value);
    }

    public HorizontalAlignment HorizontalAlignment
    {
        get => _horizontal;
        set => Change(ref _horizontal, value);
    }

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    /// <summary>Whether tags in the text are read (false shows them as typed, as a text field needs).</summary>
    public bool RichText
    {
        get => _rich;
        set => Change(ref _rich, value);
    }

    /// <summary>The text without tags, as laid out.</summary>
    public string PlainText => Layout.PlainText;

    /// <summary>The runs of the current layout, relative to the top left of the rectangle (vertical alignment included).</summary>
    public TextLayout Layout
    {
        get
        {
            Refresh();
            return _layout;
        }
    }

    /// <summary>Offset of the text block from the top left of the rectangle, from the vertical alignment.</summary>
    public Vector2 BlockOffset => Layout.BlockOffset(RectTransform.Size.Y, VerticalAlignment);

    /// <summary>Size the text needs on one line per paragraph (no wrapping).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var scratch = PreferredScratch;
            scratch.Build(_text, _fontSize, _bold, 0f, wrap: false, _horizontal, TextMetrics.Current, _rich, Name);
            return new Vector2(scratch.Width, scratch.Height);
        }
    }

    /// <summary>Height the text needs at the rectangle's current width (wrapping when on).</summary>
    public float PreferredHeightAtWidth => Layout.Height;

    private static TextLayout PreferredScratch { get; } = new();

    protected override void PopulateMesh(UiMesh mesh, Rect rect)
    {
        // Text is drawn glyph by glyph from the layout; a label has no mesh of its own.
    }

    private void Refresh()
    {
        var width = RectTransform.Size.X;
        if (!_dirty && width == _builtWidth && _builtGeneration == TextMetrics.Generation)
        {
            return;
        }

        _layout.Build(_text, _fontSize, _bold, width, _wrap, _horizontal, TextMetrics.Current, _rich, Name);
        _builtWidth = width;
        _builtGeneration = TextMetrics.Generation;
        _dirty = false;
    }

    /// <summary>Sets a layout-affecting field; a real change marks the text for a new layout.</summary>
    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }
}
