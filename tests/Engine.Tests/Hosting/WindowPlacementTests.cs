/*
 * Checks how a window placement is read from "x,y,width,height" text. Accepted text must give the
 * expected values and print back as the same string, so a store-and-load cycle loses nothing.
 * Refused text must return false with a problem that names the offending part, and that problem
 * must stay short however long the input is.
 */
namespace Engine.Hosting.Tests;

public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData("40,50,400,700", 40, 50, 400, 700)]
    [InlineData("-1920,0,540,960", -1920, 0, 540, 960)]
    public void TryParse_StoredText_ReadsAndWritesBackTheSame(string text, int x, int y, int width, int height)
    {
        Assert.True(WindowPlacement.TryParse(text, out var placement, out _));
        Assert.Equal(new WindowPlacement(x, y, width, height), placement);
        Assert.Equal(text, placement.ToString());
    }

    [Theory]
    [InlineData("", "not four whole numbers")]
    [InlineData("1,2,3", "not four whole numbers")]
    [InlineData("1,2,540,960,5", "not four whole numbers")]
    [InlineData("a,2,540,960", "not four whole numbers")]
    [InlineData("1.5,2,540,960", "not four whole numbers")]
    [InlineData("0,0,0,960", "size 0x960")]
    [InlineData("0,0,540,99999", "size 540x99999")]
    [InlineData("2147483647,0,540,960", "position 2147483647,0")]
    [InlineData("0,-200000,540,960", "position 0,-200000")]
    public void TryParse_UnusableText_IsRefusedNamingTheValue(string text, string named)
    {
        Assert.False(WindowPlacement.TryParse(text, out _, out var problem));
        Assert.Contains(named, problem);
    }

    [Fact]
    public void TryParse_HugeUnusableText_QuotesOnlyItsStart()
    {
        // About a million nines, then ",x": two parts instead of four, so the text is refused
        // whatever its numbers are.
        var text = new string('9', 1 << 20) + ",x";

        Assert.False(WindowPlacement.TryParse(text, out _, out var problem));
        Assert.StartsWith("'" + text[..Engine.Core.LogText.QuotedLength] + "...'", problem);
        // The bound covers the whole message, so the unquoted part may not carry the input either.
        Assert.True(problem.Length < 200, "the problem quotes " + problem.Length + " characters");
    }
}
