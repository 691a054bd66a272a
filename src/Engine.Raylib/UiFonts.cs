using Engine.Core;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The UI font: a TrueType file found on the system (DejaVu Sans, from Debian's fonts-dejavu-core, in the
/// usual places of the common distributions), loaded at a fixed set of pixel sizes per weight and drawn scaled
/// from the nearest larger one, so scaled or tweened text never loads another atlas. When no file is
/// found or it does not load, raylib's built-in bitmap font is used. Also measures glyphs for layout.
/// </summary>
internal sealed class UiFonts : ITextMetrics
{
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>The pixel sizes a font is loaded at, ascending.</summary>
    internal static readonly int[] BaseSizes = [10, 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 80, 96, 128];

    private readonly Dictionary<int, Entry> _regular = [];
    private readonly Dictionary<int, Entry> _bold = [];
    private readonly string? _regularPath;
    private readonly string? _boldPath;

    public UiFonts()
    {
        _regularPath = FirstExisting(RegularCandidates);
        _boldPath = FirstExisting(BoldCandidates) ?? _regularPath;
        if (_regularPath == null)
        {
            Debug.LogWarning("[UI] No TrueType font found (looked for DejaVu Sans, package fonts-dejavu-core); using raylib's built-in font.");
        }
    }

    public string? RegularPath => _regularPath;

    public float Advance(char c, float size, bool bold)
    {
        var entry = Get(size, bold);
        var advances = entry.Advances;
        var scale = size / entry.Font.BaseSize;
        if (c < advances.Length)
        {
            var cached = advances[c];
            if (cached < 0)
            {
                cached = Measure(entry.Font, c);
                advances[c] = cached;
            }

            return cached * scale;
        }

        return Measure(entry.Font, c) * scale;
    }

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>The font to draw <paramref name="size"/>-pixel text with: loaded at <see cref="BaseSizeFor"/>, drawn scaled to the size.</summary>
    public Font GetFont(float size, bool bold) => Get(size, bold).Font;

    public void Unload()
    {
        foreach (var entry in _regular.Values)
        {
            Release(entry);
        }

        foreach (var entry in _bold.Values)
        {
            Release(entry);
        }

        _regular.Clear();
        _bold.Clear();
    }

    private static void Release(Entry entry)
    {
        if (entry.Owned)
        {
            RL.UnloadFont(entry.Font);
        }
    }

    /// <summary>
    /// The smallest base size at least <paramref name="size"/> (drawing scales it down a little, which stays
    /// sharp); the largest for anything bigger. A hair over a base size (a scale of 1.0001) still takes it.
    /// </summary>
    internal static int BaseSizeFor(float size)
    {
        foreach (var baseSize in BaseSizes)
        {
            if (size <= baseSize + 0.01f)
            {
                return baseSize;
            }
        }

        return BaseSizes[^1];
    }

    private Entry Get(float size, bool bold)
    {
        var pixels = BaseSizeFor(size);
        var table = bold ? _bold : _regular;
        if (table.TryGetValue(pixels, out var entry))
        {
            return entry;
        }

        entry = Load(bold ? _boldPath : _regularPath, pixels);
        table[pixels] = entry;
        return entry;
    }

    private static Entry Load(string? path, int pixels)
    {
        if (path != null)
        {
            var font = RL.LoadFontEx(path, pixels, Codepoints, Codepoints.Length);
            if (RL.IsFontValid(font) && font.Texture.Id != 0)
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new Entry(font, true);
            }

            Debug.LogWarning("[UI] Could not load the font " + path + " at " + pixels + " px; using raylib's built-in font.");
        }

        return new Entry(RL.GetFontDefault(), false);
    }

    private static float Measure(Font font, char c)
    {
        var glyph = RL.GetGlyphInfo(font, c);
        if (glyph.AdvanceX > 0)
        {
            return glyph.AdvanceX;
        }

        var index = RL.GetGlyphIndex(font, c);
        unsafe
        {
            return font.Recs[index].Width;
        }
    }

    private static string? FirstExisting(string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        // Punctuation and symbols the screens use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7]);
        return [.. list];
    }

    private sealed class Entry(Font font, bool owned)
    {
        public Font Font { get; } = font;

        public bool Owned { get; } = owned;

        public float[] Advances { get; } = CreateAdvances();

        private static float[] CreateAdvances()
        {
            var advances = new float[256];
            Array.Fill(advances, -1f);
            return advances;
        }
    }
}
