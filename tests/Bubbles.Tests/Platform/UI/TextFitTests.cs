/*
 * Checks how TextFit.Fit wraps and shrinks text for a box, using a made-up font measure so that
 * the expected widths can be worked out by hand. Exact cases pin down the lines and size; the
 * others go through AssertFitsAndIsTheLargest, which tests the properties that a correct fit must
 * have. A fit of size 0 with no lines means that nothing can be drawn.
 */
using Bubbles.Platform.UI;
using Xunit;

namespace Bubbles.Tests.Platform.UI;

public class TextFitTests
{
    // A font whose every character is half as wide as the size, with a little rounding as real
    // fonts loaded at each size have.
    private static float Mono(string s, int size) => s.Length * MathF.Floor(size * 0.5f);

    /// <summary>
    /// Measures each line again with Mono, adding the outline on both sides, instead of relying on
    /// the width that Fit reports. The asked size is a ceiling, so the check that one size larger
    /// fails applies only below it. A word cut in two across lines would fail the final comparison
    /// of words.
    /// </summary>
    private static void AssertFitsAndIsTheLargest(string text, float w, float h, int asked, bool outline)
    {
        var fit = TextFit.Fit(text, w, h, asked, outline, Mono);
        Assert.True(fit.Size >= 1, "nothing fits");
        Assert.True(fit.Width <= w && fit.Height <= h, $"{fit.Width}x{fit.Height} in {w}x{h}");
        foreach (var line in fit.Lines)
            Assert.True(Mono(line, fit.Size) + (outline ? 2 * LabelStyle.OutlineAt(fit.Size) : 0) <= w, "a line is wider than the box: " + line);
        if (fit.Size < asked)
        {
            var paragraphs = text.Split('\n');
            Assert.False(TextFit.Layout(paragraphs, w, fit.Size + 1, outline, Mono).Fits(w, h), "one size larger fits too");
        }
        // Nothing is lost or reordered: the words read as they did.
        Assert.Equal(Words(text), Words(string.Join(" ", fit.Lines)));
    }

    private static string[] Words(string s) => s.Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Text_that_fits_stays_as_written()
    {
        var fit = TextFit.Fit("You still have lifes!\n Continue ?", 900, 200, 40, true, Mono);
        Assert.Equal(40, fit.Size);
        Assert.Equal(new[] { "You still have lifes!", " Continue ?" }, fit.Lines);   // the leading space too
    }

    [Fact]
    public void A_long_line_wraps_at_spaces_before_the_size_goes_down()
    {
        // A character is 20 wide at size 40, so a line holds 20. "Tap every bubble" has 16 and "
        // before" would make 23; "before the time runs" has exactly 20, so a line as wide as the
        // box still fits.
        var fit = TextFit.Fit("Tap every bubble before the time runs out", 400, 300, 40, false, Mono);
        Assert.Equal(40, fit.Size);
        Assert.Equal(new[] { "Tap every bubble", "before the time runs", "out" }, fit.Lines);
    }

    /// <summary>
    /// The single long word has 34 letters and no space to wrap at. Size 18 would make it 34 x 9 =
    /// 306 wide, over the 300 allowed, so the answer cannot be above 17.
    /// </summary>
    [Theory]
    [InlineData("Tap anywhere to place your bubble. It grows by itself: swallow every other bubble before the time runs out.\nEach catch gives you a little time back.", 860, 260, 50, true)]
    [InlineData("Supercalifragilisticexpialidocious", 300, 200, 64, true)]   // one word wider than the box
    [InlineData("New Best Score :123456789", 430, 50, 62, true)]
    [InlineData("a\nb\nc\nd\ne\nf\ng\nh", 200, 100, 40, false)]              // too many lines for the height
    [InlineData("x3", 140, 120, 60, true)]
    public void Text_too_big_for_its_box_shrinks_to_the_largest_size_that_fits(string text, float w, float h, int asked, bool outline)
    {
        AssertFitsAndIsTheLargest(text, w, h, asked, outline);
    }

    [Fact]
    public void Any_text_in_any_box_fits_or_is_not_drawn()
    {
        // The fixed seed gives the same 300 cases on each run, so a failure can be repeated.
        var rng = new Random(5);
        string[] words = { "bubble", "a", "swallow", "Timer", ":", "2.8", "Supercalifragilistic", "time", "out." };
        for (int n = 0; n < 300; n++)
        {
            var parts = new List<string>();
            int count = rng.Next(1, 25);
            for (int i = 0; i < count; i++) parts.Add(words[rng.Next(words.Length)] + (rng.Next(8) == 0 ? "\n" : " "));
            var text = string.Concat(parts).Trim();
            float w = rng.Next(20, 1100), h = rng.Next(10, 600);
            int asked = rng.Next(8, 120);
            bool outline = rng.Next(2) == 0;
            var fit = TextFit.Fit(text, w, h, asked, outline, Mono);
            // Size 0 is accepted only if the smallest size, 1, does not fit either.
            if (fit.Size == 0)
            {
                Assert.Empty(fit.Lines);
                Assert.False(TextFit.Layout(text.Split('\n'), w, 1, outline, Mono).Fits(w, h), "size 1 would fit: " + text);
            }
            else AssertFitsAndIsTheLargest(text, w, h, asked, outline);
        }
    }

    [Fact]
    public void A_box_too_small_for_any_size_draws_nothing()
    {
        // Mono gives 0 at size 1, floor(0.5), so it is not the width of the letters that rules
        // this box out.
        var fit = TextFit.Fit("Paused", 1, 1, 110, true, Mono);
        Assert.Equal(0, fit.Size);
        Assert.Empty(fit.Lines);
    }
}
