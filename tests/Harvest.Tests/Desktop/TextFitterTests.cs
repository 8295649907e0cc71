/*
 * Checks how TextFitter breaks labels into lines and shrinks them, using a made-up measure so that
 * widths can be worked out by hand. FitInto writes its result into a Fit that the caller owns and
 * may reuse, and Lines joins that result with bars for comparison.
 */
using Harvest.Desktop.Graphics;

namespace Harvest.Tests.Desktop;

public class TextFitterTests
{
    // Half the font size per character: ten pixels a character at size 20.
    private static readonly TextFitter Fitter = new((text, size, bold) => text.Length * size * 0.5f);

    /// <summary>
    /// An empty line shows up as two bars in a row, as in "a||b".
    /// </summary>
    private static string Lines(TextFitter.Fit fit) => string.Join("|", Enumerable.Range(0, fit.LineCount).Select(i => fit.Line(i).ToString()));

    [Theory]
    [InlineData("Reward earned!", 1000f, "Reward earned!")]
    [InlineData("Watch to the end for your reward", 120f, "Watch to the|end for your|reward")]
    [InlineData("Watch to the end for your reward", 125f, "Watch to the|end for your|reward")]
    [InlineData("two  spaces   between", 1000f, "two spaces between")]
    [InlineData("  padded  ", 1000f, "padded")]
    [InlineData("line one\nline two", 1000f, "line one|line two")]
    [InlineData("a\n\nb", 1000f, "a||b")]
    [InlineData("x 1234567890", 100f, "x|1234567890")]
    [InlineData("Ünïcödé × 3", 1000f, "Ünïcödé × 3")]
    public void Label_IsBrokenAtItsSpaces_IntoLinesThatFit(string text, float width, string expected)
    {
        var fit = new TextFitter.Fit();
        // "Watch to the" has 12 characters, so it is 120 wide and fills a 120 box exactly; adding
        // " end" would make 160, so the line breaks there.
        Fitter.FitInto(fit, text, 20f, bold: false, width, 1000f);
        Assert.Equal(expected, Lines(fit));
        Assert.Equal(20f, fit.FontSize);
        Assert.True(fit.Width <= width, $"{fit.Width} px wide in {width} px");
    }

    [Fact]
    public void TooLongForItsBox_ShrinksUntilItFits()
    {
        var fit = new TextFitter.Fit();
        Fitter.FitInto(fit, "Claim", 20f, bold: false, 40f, 1000f);
        Assert.Equal("Claim", Lines(fit));
        // Five characters are 2.5 times the font size wide, so 40 pixels allow at most size 16.
        Assert.InRange(fit.FontSize, 10f, 16f);
        Assert.True(fit.Width <= 40f);
    }

    [Fact]
    public void ALabelFittedAgain_KeepsNothingOfItsOldText()
    {
        var fit = new TextFitter.Fit();
        Fitter.FitInto(fit, "one two three four five six seven", 20f, bold: false, 60f, 1000f);
        Assert.Equal("one|two|three|four|five|six|seven", Lines(fit));
        Fitter.FitInto(fit, "ok", 20f, bold: false, 60f, 1000f);
        Assert.Equal("ok", Lines(fit));
        // Two characters at size 20 give 20, so the width is that of the new text and not of the
        // widest old line.
        Assert.Equal(20f, fit.Width);
    }
}
