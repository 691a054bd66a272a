/*
 * Checks how TextLayout turns rich text into runs, lines and caret positions, with numbers that
 * follow from the fixed metrics. Lay builds a layout directly and needs no engine for plain text.
 * The icon tests start a HeadlessHost, since registered icons belong to the running engine, and
 * they undo their changes to the static icon registry or log sinks in a finally block.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.UI.Tests;

/// <summary>Rich-text layout with the fixed metrics: every glyph is half its size wide, lines are 1.2 sizes tall.</summary>
public class TextLayoutTests
{
    private static TextLayout Lay(string text, float width = 0f, bool wrap = false, HorizontalAlignment align = HorizontalAlignment.Left, float size = 20f)
    {
        var layout = new TextLayout();
        layout.Build(text, size, bold: false, width, wrap, align, FixedTextMetrics.Instance);
        return layout;
    }

    [Fact]
    public void SizeTags_SmallerSize_ShrinkTheirRunOnTheLineBaseline()
    {
        var layout = Lay("Win <size=50%>x2</size>!");

        Assert.Equal("Win x2!", layout.PlainText);
        Assert.Equal(3, layout.Runs.Count);
        var (big, small, tail) = (layout.Runs[0], layout.Runs[1], layout.Runs[2]);
        Assert.Equal((20f, 10f, 20f), (big.Size, small.Size, tail.Size));
        Assert.Equal(40f, small.Position.X); // "Win " is 4 × 10 px
        Assert.Equal(50f, tail.Position.X);  // "x2" at 10 px is 2 × 5 px
        Assert.Equal(8f, small.Position.Y, 3); // (20 − 10) × 0.8 lower, on the baseline
        // The smaller run does not shrink the line: its height is still 1.2 × 20, from the largest
        // text on it.
        Assert.Equal(24f, layout.Height);
    }

    [Theory]
    [InlineData("<size=30>Big</size>", 30f)]
    [InlineData("<size=150%>Big</size>", 30f)]
    [InlineData("<size=24px>Big", 24f)]
    public void SizeTags_PixelsOrPercent_AreBothTaken(string text, float expected) =>
        Assert.Equal(expected, Lay(text).Runs[0].Size);

    [Fact]
    public void Tags_ColourBoldOrUnknown_SplitRunsOrStayAsText()
    {
        var layout = Lay("a<color=#FF0000>b</color><b>c</b><wave>d");

        // Known tags vanish from the plain text, while the unknown one is kept letter by letter
        // and forms the fourth run together with the "d" after it.
        Assert.Equal("abc<wave>d", layout.PlainText);
        Assert.False(layout.Runs[0].HasColor);
        Assert.Equal(new Color(1, 0, 0), layout.Runs[1].Color);
        Assert.True(layout.Runs[2].Bold);
        Assert.Equal("<wave>d", layout.PlainText.Substring(layout.Runs[3].Start, layout.Runs[3].Length));
    }

    [Fact]
    public void Words_LineTooNarrow_WrapAtSpacesAndLongWordsBreak()
    {
        // At 10 px per glyph 75 px holds seven glyphs, so "aaa bbb" fits with 70 and "ccc" goes to
        // the second line at y 24.
        var layout = Lay("aaa bbb ccc", width: 75f, wrap: true);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(70f, layout.Width); // "aaa bbb" without the space it wrapped at
        Assert.Equal(24f, layout.Runs[^1].Position.Y);

        // Without a space to wrap at, the word is cut every four glyphs (40 of 45 px): 4 + 4 + 2
        // gives three lines.
        var broken = Lay("abcdefghij", width: 45f, wrap: true);
        Assert.Equal(3, broken.LineCount);

        // The same text needs 110 px here, but a width without wrap must not break the line.
        var unwrapped = Lay("aaa bbb ccc", width: 75f, wrap: false);
        Assert.Equal(1, unwrapped.LineCount);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, 0f)]
    [InlineData(HorizontalAlignment.Center, 35f)]
    [InlineData(HorizontalAlignment.Right, 70f)]
    public void Lines_AlignmentSet_AlignInTheBox(HorizontalAlignment align, float x) =>
        Assert.Equal(x, Lay("abc", width: 100f, align: align).Runs[0].Position.X);

    [Fact]
    public void SpriteTags_InText_PlaceAnInlineIconAsWideAsTheTextIsTall()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        var coin = Sprite.Generate("coin", 8, 8, (_, _) => Color.Yellow);
        RichTextIcons.Register("coin", coin);
        try
        {
            var layout = Lay("<sprite=coin> 120");
            Assert.Same(coin, layout.Runs[0].Icon);
            Assert.Equal(20f, layout.Runs[0].Width);
            Assert.Equal(20f, layout.Runs[1].Position.X);
            // The icon has a run and a width but adds no character to the plain text.
            Assert.Equal(" 120", layout.PlainText);

            var quoted = Lay("<sprite name=\"coin\">");
            Assert.Same(coin, quoted.Runs[0].Icon);
        }
        finally
        {
            // The registry is static, so it is emptied even when an assert above fails.
            RichTextIcons.Clear();
        }
    }

    [Fact]
    public void Icons_TwoEnginesOrUnknownIcon_BelongToOneEngineAndUnknownIsReportedOnce()
    {
        using (new HeadlessHost(new HostOptions { Seed = 1 }))
        {
            RichTextIcons.Register("coin", Sprite.Generate("coin", 8, 8, (_, _) => Color.Yellow));
            Assert.NotNull(RichTextIcons.Find("coin"));
        }

        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        // The icon registered with the first engine must be gone once that engine has been
        // disposed.
        Assert.Null(RichTextIcons.Find("coin"));

        var label = UiObjects.Create<Label>("price", Canvas.Create("Canvas").Transform);
        var capture = new CapturingLogSink();
        Debug.AddSink(capture);
        try
        {
            label.Text = "<sprite=ruby> 5";
            // Reading Layout makes the label lay out its text without a frame. The second text
            // differs from the first, so the icon is looked up again, yet only one warning may
            // follow.
            _ = label.Layout;
            label.Text = "<sprite=ruby> 6";
            _ = label.Layout;
        }
        finally
        {
            Debug.RemoveSink(capture);
        }

        var warning = Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("'price'", warning.Message);
        Assert.Contains("'ruby'", warning.Message);
    }

    [Theory]
    [InlineData("<size=-50%>x")]
    [InlineData("<size=0>x")]
    [InlineData("<size=NaN>x")]
    [InlineData("<size=Infinity>x")]
    [InlineData("<size=1e39%>x")]
    public void SizeTags_NotAPositiveFiniteSize_StayAsText(string text)
    {
        // The cases cover negative, zero, not-a-number and infinite sizes; 1e39 lies beyond the
        // largest float, about 3.4e38. A rejected tag stays visible and leaves the size at 20.
        var layout = Lay(text);
        Assert.Equal(text, layout.PlainText);
        Assert.Equal(20f, layout.Runs[0].Size);
    }

    [Fact]
    public void Newlines_NewlineOrBrTag_StartNewLinesAndCaretsFollowTheGlyphs()
    {
        var layout = Lay("ab\ncd<br>e");
        Assert.Equal(3, layout.LineCount);
        // The plain text holds a, b, newline, c, d, so index 4 is the caret before "d": one glyph
        // in, on the second line.
        Assert.Equal(new Vector2(10, 24), layout.CharacterPosition(4, FixedTextMetrics.Instance));
        // The br tag counts as one character like the newline, so "e" has index 6 and 7 is the
        // caret behind it.
        Assert.Equal(new Vector2(10, 48), layout.CharacterPosition(7, FixedTextMetrics.Instance));
    }
}
