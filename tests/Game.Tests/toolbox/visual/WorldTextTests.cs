/*
 * Checks how WorldText.Layout turns a string into strokes with end points A and B. The tests
 * compare the stroke lists directly and need no engine host.
 */
namespace Zyq.Toolbox.Tests;

public sealed class WorldTextTests
{
    private const string Known = "0123456789x+-/";

    /// <summary>A glyph's strokes as text, so two glyphs can be compared.</summary>
    private static string Shape(char c) => string.Join(";", WorldText.Layout(c.ToString()).Select(s => s.A + ">" + s.B));

    [Fact]
    public void Layout_EveryKnownCharacterHasItsOwnStrokes_InsideItsBox()
    {
        var shapes = Known.Select(Shape).ToList();

        // Checked separately, because one character with no strokes would still count as a
        // distinct shape below.
        Assert.All(Known, c => Assert.NotEmpty(WorldText.Layout(c.ToString())));
        Assert.Equal(Known.Length, shapes.Distinct().Count());
        Assert.All(WorldText.Layout(Known), s =>
        {
            Assert.InRange(s.A.Y, 0f, 1f);
            Assert.InRange(s.B.Y, 0f, 1f);
        });
    }

    /// <summary>
    /// An unknown character still takes up its place: the 5 after it lands where it does after a
    /// space.
    /// </summary>
    [Theory]
    [InlineData("x2", "X2")]
    [InlineData("a5", " 5")]
    public void Layout_UppercaseOrUnknownCharacters_DrawsLowercaseOrBlanks(string text, string same)
    {
        Assert.Equal(WorldText.Layout(same), WorldText.Layout(text));
    }

    [Fact]
    public void Layout_LaterCharacter_IsPlacedFurtherRight()
    {
        var one = WorldText.Layout("1");
        var second = WorldText.Layout(" 1");

        Assert.Equal(one.Count, second.Count);
        Assert.All(one.Zip(second), p => Assert.True(p.Second.A.X > p.First.A.X && p.Second.A.Y == p.First.A.Y));
    }
}
