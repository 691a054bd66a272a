using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Zyq.Toolbox;

/// <summary>
/// A short label standing in the world (a gate's value): the text is drawn with a blocky built-in font
/// into a picture that a camera-facing sprite renderer shows. Pictures are made once per text and colour
/// and shared. Knows digits, 'x', '+', '-', '/' and space; other characters are drawn as blanks.
/// </summary>
public sealed class WorldText : Behaviour
{
    private const int Cell = 8;
    private const int Outline = 1;

    // 3x5 glyphs, one row per string, '#' = ink.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = ["###", "#.#", "#.#", "#.#", "###"],
        ['1'] = [".#.", "##.", ".#.", ".#.", "###"],
        ['2'] = ["###", "..#", "###", "#..", "###"],
        ['3'] = ["###", "..#", ".##", "..#", "###"],
        ['4'] = ["#.#", "#.#", "###", "..#", "..#"],
        ['5'] = ["###", "#..", "###", "..#", "###"],
        ['6'] = ["###", "#..", "###", "#.#", "###"],
        ['7'] = ["###", "..#", ".#.", ".#.", ".#."],
        ['8'] = ["###", "#.#", "###", "#.#", "###"],
        ['9'] = ["###", "#.#", "###", "..#", "###"],
        ['x'] = ["...", "#.#", ".#.", "#.#", "..."],
        ['+'] = ["...", ".#.", "###", ".#.", "..."],
        ['-'] = ["...", "...", "###", "...", "..."],
        ['/'] = ["..#", "..#", ".#.", "#..", "#.."],
    };


    private string _text = string.Empty;

    /// <summary>The renderer that shows the picture (set by the builder).</summary>
    public SpriteRenderer? Renderer { get; set; }

    public Color Color { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = new(0.12f, 0.13f, 0.2f, 1f);

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            if (Renderer != null)
            {
                Renderer.Sprite = PictureOf(_text, Color, OutlineColor);
            }
        }
    }

    /// <summary>The shared picture of <paramref name="text"/>.</summary>
    public static Sprite PictureOf(string text, Color ink, Color outline)
    {
        var cache = Runtime.Current.Service<Pictures>().ByText;
        if (cache.TryGetValue((text, ink), out var cached))
        {
            return cached;
        }

        var columns = Math.Max(1, (text.Length * 4) - 1);
        var width = (columns * Cell) + (2 * Outline);
        var height = (5 * Cell) + (2 * Outline);
        var sprite = Sprite.Generate("text " + text, width, height, (x, y) =>
        {
            if (IsInk(text, x - Outline, y - Outline))
            {
                return ink;
            }

            for (var dy = -Outline; dy <= Outline; dy++)
            {
                for (var dx = -Outline; dx <= Outline; dx++)
                {
                    if (IsInk(text, x - Outline + dx, y - Outline + dy))
                    {
                        return outline;
                    }
                }
            }

            return Color.Clear;
        });
        cache[(text, ink)] = sprite;
        return sprite;
    }

    /// <summary>The pictures made by the running engine, by text and colour.</summary>
    private sealed class Pictures
    {
        public readonly Dictionary<(string, Color), Sprite> ByText = [];
    }

    private static bool IsInk(string text, int px, int py)
    {
        if (px < 0 || py < 0)
        {
            return false;
        }

        var column = px / Cell;
        var row = py / Cell;
        var index = column / 4;
        var inGlyph = column % 4;
        if (row >= 5 || index >= text.Length || inGlyph == 3)
        {
            return false;
        }

        var c = char.ToLowerInvariant(text[index]);
        if (c == 'x')
        {
            // A multiplication sign: two thick diagonals over the glyph's lower three rows.
            var gx = ((px - (index * 4 * Cell)) + 0.5f) / (3f * Cell);
            var gy = (py + 0.5f - Cell) / (3f * Cell);
            return gy is >= 0f and <= 1f && (MathF.Abs(gx - gy) < 0.2f || MathF.Abs(gx + gy - 1f) < 0.2f);
        }

        return Glyphs.TryGetValue(c, out var glyph) && glyph[row][inGlyph] == '#';
    }
}
