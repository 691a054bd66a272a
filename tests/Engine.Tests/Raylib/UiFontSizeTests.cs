namespace Engine.Raylib.Tests;

/// <summary>Which loaded font size draws text of a given pixel size (no window needed: sizes only).</summary>
public class UiFontSizeTests
{
    [Theory]
    [InlineData(24f, 24)]
    [InlineData(24.001f, 24)]  // a scale a hair over 1 keeps the font
    [InlineData(25.2f, 28)]    // a punch tween to 105 % draws the next size down-scaled
    [InlineData(3f, 10)]
    [InlineData(0f, 10)]
    [InlineData(129f, 128)]    // above the largest, the largest scaled up
    [InlineData(float.PositiveInfinity, 128)]
    [InlineData(float.NaN, 128)]
    public void Text_SizeNotLoaded_IsDrawnFromTheNearestLargerLoadedSize(float size, int expected) =>
        Assert.Equal(expected, UiFonts.BaseSizeFor(size));

    [Fact]
    public void Label_ScaledThroughATween_UsesOnlyAFewLoadedSizes()
    {
        var used = new HashSet<int>();
        for (var scale = 0.5f; scale <= 1.5f; scale += 0.001f)
        {
            used.Add(UiFonts.BaseSizeFor(32f * scale));
        }

        Assert.True(used.SetEquals([16, 18, 20, 24, 28, 32, 36, 40, 48]), string.Join(",", used));
    }
}
