using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Zyq.Toolbox;

/// <summary>
/// A short label standing in the world (a gate's value): the text is drawn with a built-in stroke font into
/// a picture that a camera-facing sprite renderer shows. Strokes are painted by their distance to each pixel,
/// so edges are smooth at any size the camera shows them. Pictures are made once per text and colour and
/// shared. Knows digits, 'x' (drawn as a multiplication sign), '+', '-', '/' and space; other characters are
/// drawn as blanks.
/// </summary>
public sealed class WorldText : Behaviour
{
    /// <summary>Pixels per em: a glyph is one em high. About the size a gate label takes on screen, so the picture is not shrunk much.</summary>
    public const int PixelsPerEm = 64;

    private const float GlyphWidth = 0.62f;
    private const float Advance = 0.74f;
    private const float InkHalfWidth = 0.085f;
    private const float OutlineWidth = 0.075f;
    private const float Margin = InkHalfWidth + OutlineWidth + 0.04f;

    // Each glyph is a set of strokes in a GlyphWidth x 1 box, y growing downwards; a stroke is a polyline.
    private static readonly Dictionary<char, Vector2[][]> Glyphs = BuildGlyphs();

    private string _text = string.Empty;

    /// <summary>The renderer that shows the picture (set by the builder); none keeps the text without showing it.</summary>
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
        if (cache.TryGetValue((text, ink, outline), out var cached))
        {
            return cached;
        }

        var segments = Layout(text);
        var widthEm = (Math.Max(1, text.Length) * Advance) - (Advance - GlyphWidth) + (2 * Margin);
        var heightEm = 1f + (2 * Margin);
        var width = (int)MathF.Ceiling(widthEm * PixelsPerEm);
        var height = (int)MathF.Ceiling(heightEm * PixelsPerEm);
        var sprite = Sprite.Generate("text " + text, width, height, (x, y) =>
        {
            var p = new Vector2(((x + 0.5f) / PixelsPerEm) - Margin, ((y + 0.5f) / PixelsPerEm) - Margin);
            var d = Distance(segments, p);
            var inkCover = Coverage(InkHalfWidth - d);
            var outlineCover = Coverage(InkHalfWidth + OutlineWidth - d);
            if (outlineCover <= 0f)
            {
                return Color.Clear;
            }

            return new Color(
                outline.R + ((ink.R - outline.R) * inkCover),
                outline.G + ((ink.G - outline.G) * inkCover),
                outline.B + ((ink.B - outline.B) * inkCover),
                outlineCover * (outline.A + ((ink.A - outline.A) * inkCover)));
        });
        cache[(text, ink, outline)] = sprite;
        return sprite;
    }

    /// <summary>The strokes of <paramref name="text"/> as segments, each glyph moved to its place on the line.</summary>
    internal static List<(Vector2 A, Vector2 B)> Layout(string text)
    {
        var segments = new List<(Vector2, Vector2)>();
        for (var i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(char.ToLowerInvariant(text[i]), out var strokes))
            {
                continue;
            }

            var offset = new Vector2(i * Advance, 0f);
            foreach (var stroke in strokes)
            {
                for (var k = 1; k < stroke.Length; k++)
                {
                    segments.Add((stroke[k - 1] + offset, stroke[k] + offset));
                }
            }
        }

        return segments;
    }

    /// <summary>How much of a pixel lies inside an edge <paramref name="inside"/> em away (negative: outside).</summary>
    private static float Coverage(float inside) => Math.Clamp((inside * PixelsPerEm) + 0.5f, 0f, 1f);

    private static float Distance(List<(Vector2 A, Vector2 B)> segments, Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var (a, b) in segments)
        {
            var ab = b - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }

    /// <summary>An elliptical arc from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (0 = right, 90 = down).</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDegrees, float toDegrees)
    {
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(toDegrees - fromDegrees) / 10f));
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + ((toDegrees - fromDegrees) * i / steps)) * (MathF.PI / 180f);
            points[i] = new Vector2(cx + (rx * MathF.Cos(a)), cy + (ry * MathF.Sin(a)));
        }

        return points;
    }

    private static Vector2[] Line(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(xy[2 * i], xy[(2 * i) + 1]);
        }

        return points;
    }

    /// <summary>Joins an arc and the line that continues from its last point.</summary>
    private static Vector2[] Then(Vector2[] arc, params float[] xy) => [.. arc, .. Line(xy)];

    /// <summary>The glyph turned half a turn about the centre of its box (a 9 from a 6).</summary>
    private static Vector2[][] HalfTurn(Vector2[][] strokes)
    {
        var turned = new Vector2[strokes.Length][];
        for (var s = 0; s < strokes.Length; s++)
        {
            turned[s] = new Vector2[strokes[s].Length];
            for (var i = 0; i < strokes[s].Length; i++)
            {
                turned[s][i] = new Vector2(GlyphWidth - strokes[s][i].X, 1f - strokes[s][i].Y);
            }
        }

        return turned;
    }

    private static Dictionary<char, Vector2[][]> BuildGlyphs()
    {
        const float W = GlyphWidth;
        const float Mid = W / 2f;
        var six = new[]
        {
            Arc(Mid, 0.68f, 0.23f, 0.24f, 0f, 360f),
            Arc(0.62f, 0.68f, 0.55f, 0.6f, 236f, 180f),
        };
        return new Dictionary<char, Vector2[][]>
        {
            ['0'] = [Arc(Mid, 0.5f, 0.24f, 0.42f, 0f, 360f)],
            ['1'] = [Line(0.12f, 0.24f, 0.36f, 0.08f, 0.36f, 0.92f), Line(0.14f, 0.92f, 0.56f, 0.92f)],
            ['2'] = [Then(Arc(Mid, 0.31f, 0.23f, 0.23f, 195f, 390f), 0.07f, 0.92f, 0.56f, 0.92f)],
            ['3'] = [Arc(Mid - 0.02f, 0.29f, 0.21f, 0.21f, 200f, 450f), Arc(Mid - 0.02f, 0.71f, 0.24f, 0.21f, 270f, 520f)],
            ['4'] = [Line(0.44f, 0.92f, 0.44f, 0.08f, 0.05f, 0.66f, 0.58f, 0.66f)],
            ['5'] = [Line(0.53f, 0.08f, 0.14f, 0.08f, 0.11f, 0.47f), Arc(Mid, 0.66f, 0.24f, 0.26f, 228f, 510f)],
            ['6'] = six,
            ['7'] = [Line(0.05f, 0.08f, 0.56f, 0.08f, 0.22f, 0.92f)],
            ['8'] = [Arc(Mid, 0.28f, 0.19f, 0.2f, 0f, 360f), Arc(Mid, 0.7f, 0.24f, 0.22f, 0f, 360f)],
            ['9'] = HalfTurn(six),
            ['x'] = [Line(0.1f, 0.38f, 0.52f, 0.86f), Line(0.52f, 0.38f, 0.1f, 0.86f)],
            ['+'] = [Line(Mid, 0.3f, Mid, 0.86f), Line(0.03f, 0.58f, 0.59f, 0.58f)],
            ['-'] = [Line(0.1f, 0.58f, 0.52f, 0.58f)],
            ['/'] = [Line(0.52f, 0.06f, 0.1f, 0.94f)],
        };
    }

    /// <summary>The pictures made by the running engine, by text and colours.</summary>
    private sealed class Pictures
    {
        public readonly Dictionary<(string, Color, Color), Sprite> ByText = [];
    }
}
