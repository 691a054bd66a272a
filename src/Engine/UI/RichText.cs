using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;

namespace Engine.UI;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One piece of laid-out text: characters of one style on one line, or an inline icon.</summary>
public struct TextRun
{
    /// <summary>First character in <see cref="TextLayout.PlainText"/>.</summary>
    public int Start;

    public int Length;

    /// <summary>Left edge and top of the run, relative to the top left of the label's rectangle.</summary>
    public Vector2 Position;

    public float Width;

    /// <summary>Font size in canvas pixels.</summary>
    public float Size;

    public Color Color;

    /// <summary>Whether <see cref="Color"/> came from a colour tag (else the label's colour applies).</summary>
    public bool HasColor;

    public bool Bold;

    /// <summary>An inline picture in place of text (Length is 0).</summary>
    public Sprite? Icon;

    public int Line;
}

/// <summary>
/// Pictures that rich text can show inline with <c>&lt;sprite=name&gt;</c> (currency icons, for example). The
/// table belongs to the running engine: a new host starts with none registered.
/// </summary>
public static class RichTextIcons
{
    public static void Register(string name, Sprite sprite) => Table.Icons[name] = sprite;

    /// <summary>The picture registered as <paramref name="name"/>, or null (also when no engine is running).</summary>
    public static Sprite? Find(string name) => Runtime.HasCurrent ? Table.Icons.GetValueOrDefault(name) : null;

    public static void Clear()
    {
        if (Runtime.HasCurrent)
        {
            Table.Icons.Clear();
            Table.Warned.Clear();
        }
    }

    /// <summary>Warns about a name no picture is registered under, once per name (a label laid out every frame would repeat it).</summary>
    internal static void WarnUnknown(string name, string? owner)
    {
        if (Runtime.HasCurrent && !Table.Warned.Add(name))
        {
            return;
        }

        Debug.LogWarning("[UI] Rich text " + (owner != null ? "of label '" + owner + "' " : "") + "names an unknown icon '" + name + "'.");
    }

    private static IconTable Table => Runtime.Current.Service<IconTable>();

    private sealed class IconTable
    {
        public readonly Dictionary<string, Sprite> Icons = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<string> Warned = new(StringComparer.OrdinalIgnoreCase);
    }
}

/// <summary>
/// Rich text parsed and laid out in a rectangle. Tags: <c>&lt;size=70%&gt;</c> or <c>&lt;size=24&gt;</c> ...
/// <c>&lt;/size&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> ... <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c> ... <c>&lt;/b&gt;</c>,
/// <c>&lt;sprite=name&gt;</c> (also <c>&lt;sprite name=name&gt;</c>) and <c>&lt;br&gt;</c>. Anything else in angle
/// brackets is shown as written. Words wrap at spaces; a word longer than the line is broken.
/// </summary>
public sealed class TextLayout
{
    private readonly List<Glyph> _glyphs = [];
    private readonly List<TextRun> _runs = [];
    private readonly List<float> _lineWidths = [];
    private readonly List<float> _lineHeights = [];
    private readonly StringBuilder _plain = new();
    private readonly List<float> _sizeStack = [];
    private readonly List<Color> _colorStack = [];

    public string PlainText { get; private set; } = "";

    public IReadOnlyList<TextRun> Runs => _runs;

    public int LineCount => _lineWidths.Count;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    /// <summary>Parses <paramref name="text"/> and lays it out in a box <paramref name="boxWidth"/> wide (wrapping when asked).</summary>
    /// <remarks><paramref name="owner"/> names the label in warnings about the text.</remarks>
    public void Build(string text, float fontSize, bool bold, float boxWidth, bool wrap, HorizontalAlignment horizontal, ITextMetrics metrics, bool richText = true, string? owner = null)
    {
        Parse(text, fontSize, bold, metrics, richText, owner);
        Lay(boxWidth, wrap, horizontal, metrics);
    }

    /// <summary>Moves every run down so the block sits at <paramref name="vertical"/> in a box <paramref name="boxHeight"/> tall.</summary>
    public Vector2 BlockOffset(float boxHeight, VerticalAlignment vertical) => vertical switch
    {
        VerticalAlignment.Middle => new Vector2(0, (boxHeight - Height) / 2f),
        VerticalAlignment.Bottom => new Vector2(0, boxHeight - Height),
        _ => Vector2.Zero,
    };

    /// <summary>Left edge of character <paramref name="index"/> of the plain text (the end of the text for an index past it).</summary>
    public Vector2 CharacterPosition(int index, ITextMetrics metrics)
    {
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            if (run.Icon != null || index > run.Start + run.Length || index < run.Start)
            {
                continue;
            }

            var x = run.Position.X;
            for (var c = run.Start; c < index; c++)
            {
                x += metrics.Advance(PlainText[c], run.Size, run.Bold);
            }

            return new Vector2(x, run.Position.Y);
        }

        if (_runs.Count == 0)
        {
            return Vector2.Zero;
        }

        var last = _runs[^1];
        return new Vector2(last.Position.X + last.Width, last.Position.Y);
    }

    private void Parse(string text, float fontSize, bool bold, ITextMetrics metrics, bool richText, string? owner)
    {
        _glyphs.Clear();
        _plain.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        var size = fontSize;
        var boldDepth = bold ? 1 : 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && richText)
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), fontSize, ref size, ref boldDepth))
                {
                    i = close + 1;
                    continue;
                }
            }

            if (c == '\r')
            {
                i++;
                continue;
            }

            var color = _colorStack.Count > 0 ? _colorStack[^1] : default;
            _glyphs.Add(new Glyph
            {
                Char = c,
                Index = _plain.Length,
                Size = size,
                Bold = boldDepth > 0,
                Color = color,
                HasColor = _colorStack.Count > 0,
                Width = c == '\n' ? 0 : metrics.Advance(c, size, boldDepth > 0),
            });
            _plain.Append(c);
            i++;
        }

        PlainText = _plain.ToString();

        bool TryTag(ReadOnlySpan<char> tag, float baseSize, ref float current, ref int boldCount)
        {
            tag = tag.Trim();
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                boldCount++;
                return true;
            }

            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                boldCount = Math.Max(0, boldCount - 1);
                return true;
            }

            if (tag.Equals("br", StringComparison.OrdinalIgnoreCase))
            {
                _glyphs.Add(new Glyph { Char = '\n', Index = _plain.Length, Size = current });
                _plain.Append('\n');
                return true;
            }

            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                if (_sizeStack.Count > 0)
                {
                    current = _sizeStack[^1];
                    _sizeStack.RemoveAt(_sizeStack.Count - 1);
                }

                return true;
            }

            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                if (_colorStack.Count > 0)
                {
                    _colorStack.RemoveAt(_colorStack.Count - 1);
                }

                return true;
            }

            if (TagValue(tag, "size", out var sizeText))
            {
                if (!TryParseSize(sizeText, baseSize, out var newSize))
                {
                    return false;
                }

                _sizeStack.Add(current);
                current = newSize;
                return true;
            }

            if (TagValue(tag, "color", out var colorText))
            {
                if (!Color.TryParseHex(colorText.Trim('"').ToString(), out var parsed))
                {
                    return false;
                }

                _colorStack.Add(parsed);
                return true;
            }

            if (TagValue(tag, "sprite", out var spriteName) || TagValue(tag, "sprite name", out spriteName))
            {
                var name = spriteName.Trim('"').ToString();
                var icon = RichTextIcons.Find(name);
                if (icon == null)
                {
                    RichTextIcons.WarnUnknown(name, owner);
                    return true;
                }

                _glyphs.Add(new Glyph { Char = '\uFFFC', Index = _plain.Length, Size = current, Icon = icon, Width = current * icon.Aspect });
                return true;
            }

            return false;
        }
    }

    private static bool TagValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=')
        {
            return false;
        }

        value = tag[(name.Length + 1)..].Trim();
        return true;
    }

    private static bool TryParseSize(ReadOnlySpan<char> text, float baseSize, out float size)
    {
        size = baseSize;
        text = text.Trim('"');
        if (text.EndsWith("%"))
        {
            if (!float.TryParse(text[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var percent))
            {
                return false;
            }

            size = baseSize * percent / 100f;
            return float.IsFinite(size) && size > 0;
        }

        if (text.EndsWith("px"))
        {
            text = text[..^2];
        }

        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && float.IsFinite(size) && size > 0;
    }

    private void Lay(float boxWidth, bool wrap, HorizontalAlignment horizontal, ITextMetrics metrics)
    {
        _runs.Clear();
        _lineWidths.Clear();
        _lineHeights.Clear();
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        var limit = wrap && boxWidth > 0 ? boxWidth : float.MaxValue;
        var lineOf = new LineSplitter(this);

        for (var i = 0; i < _glyphs.Count; i++)
        {
            var glyph = _glyphs[i];
            if (glyph.Char == '\n')
            {
                lineOf.Close(lineStart, i, trailing: i);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }

            if (glyph.Char == ' ')
            {
                lastBreak = i;
            }

            if (x + glyph.Width > limit && i > lineStart && glyph.Char != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    // Wrap at the last space: it ends the line and is not shown.
                    lineOf.Close(lineStart, lastBreak, trailing: lastBreak + 1);
                    lineStart = lastBreak + 1;
                }
                else
                {
                    // One word longer than the line: break it here.
                    lineOf.Close(lineStart, i, trailing: i);
                    lineStart = i;
                }

                lastBreak = -1;
                x = 0;
                for (var j = lineStart; j < i; j++)
                {
                    x += _glyphs[j].Width;
                }
            }

            x += glyph.Width;
        }

        lineOf.Close(lineStart, _glyphs.Count, trailing: _glyphs.Count);
        lineOf.Finish(boxWidth, horizontal, metrics);
    }

    private struct Glyph
    {
        public char Char;
        public int Index;
        public float Size;
        public bool Bold;
        public Color Color;
        public bool HasColor;
        public float Width;
        public Sprite? Icon;
    }

    /// <summary>Turns glyph ranges into runs, line by line, and aligns them.</summary>
    private readonly struct LineSplitter(TextLayout layout)
    {
        public void Close(int start, int end, int trailing)
        {
            var glyphs = layout._glyphs;
            // Spaces at the end of a line take no room.
            while (end > start && glyphs[end - 1].Char == ' ')
            {
                end--;
            }

            var line = layout._lineWidths.Count;
            var x = 0f;
            var height = 0f;
            var i = start;
            while (i < end)
            {
                var first = glyphs[i];
                var run = new TextRun
                {
                    Start = first.Index,
                    Position = new Vector2(x, 0),
                    Size = first.Size,
                    Bold = first.Bold,
                    Color = first.Color,
                    HasColor = first.HasColor,
                    Icon = first.Icon,
                    Line = line,
                };
                var width = 0f;
                var length = 0;
                do
                {
                    width += glyphs[i].Width;
                    length += glyphs[i].Icon == null ? 1 : 0;
                    i++;
                }
                while (first.Icon == null && i < end && glyphs[i].Icon == null && SameStyle(glyphs[i], first));

                run.Width = width;
                run.Length = length;
                height = MathF.Max(height, first.Size);
                layout._runs.Add(run);
                x += width;
            }

            if (height <= 0f)
            {
                height = start < glyphs.Count ? glyphs[Math.Min(start, glyphs.Count - 1)].Size : 0f;
            }

            layout._lineWidths.Add(x);
            layout._lineHeights.Add(height);
        }

        public void Finish(float boxWidth, HorizontalAlignment horizontal, ITextMetrics metrics)
        {
            var tops = 0f;
            var widest = 0f;
            var runIndex = 0;
            var runs = layout._runs;
            for (var line = 0; line < layout._lineWidths.Count; line++)
            {
                var lineWidth = layout._lineWidths[line];
                var lineSize = layout._lineHeights[line];
                var lineHeight = lineSize > 0 ? metrics.LineHeight(lineSize) : 0f;
                widest = MathF.Max(widest, lineWidth);
                var shift = horizontal switch
                {
                    HorizontalAlignment.Center => (boxWidth - lineWidth) / 2f,
                    HorizontalAlignment.Right => boxWidth - lineWidth,
                    _ => 0f,
                };
                while (runIndex < runs.Count && runs[runIndex].Line == line)
                {
                    var run = runs[runIndex];
                    // Smaller text sits on the line's baseline: push it down by the difference in size.
                    var drop = (lineSize - run.Size) * 0.8f;
                    run.Position = new Vector2(run.Position.X + shift, tops + drop);
                    runs[runIndex] = run;
                    runIndex++;
                }

                tops += lineHeight;
            }

            layout.Width = widest;
            layout.Height = tops;
        }

        private static bool SameStyle(Glyph a, Glyph b) =>
            a.Size == b.Size && a.Bold == b.Bold && a.HasColor == b.HasColor && a.Color == b.Color;
    }
}
