namespace Engine.UI;

/// <summary>Glyph widths for text layout. The window backend installs the real font's; headless runs use a fixed-width stand-in.</summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of <paramref name="c"/> at <paramref name="size"/> pixels.</summary>
    float Advance(char c, float size, bool bold);

    /// <summary>Height of one line of text at <paramref name="size"/> pixels.</summary>
    float LineHeight(float size);
}

/// <summary>Every glyph is half its size wide, lines are 1.2 sizes tall: predictable layout for headless runs and tests.</summary>
public sealed class FixedTextMetrics : ITextMetrics
{
    public const float AdvanceFactor = 0.5f;
    public const float LineFactor = 1.2f;

    public static readonly FixedTextMetrics Instance = new();

    public float Advance(char c, float size, bool bold) => size * AdvanceFactor;

    public float LineHeight(float size) => size * LineFactor;
}

public static class TextMetrics
{
    private static ITextMetrics _current = FixedTextMetrics.Instance;

    /// <summary>Raised when the metrics change, so labels lay themselves out again.</summary>
    public static int Generation { get; private set; }

    public static ITextMetrics Current
    {
        get => _current;
        set
        {
            _current = value ?? FixedTextMetrics.Instance;
            Generation++;
        }
    }
}
