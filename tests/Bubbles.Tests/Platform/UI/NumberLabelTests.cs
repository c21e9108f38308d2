/*
 * Checks that Text.SetNumber writes a prefix and a number as invariant formatting does, and that
 * it gives the same string objects again when the same numbers return. The float cases run under a
 * German culture, where a decimal comma would betray formatting that follows the machine. The
 * countdown test compares references as well as characters, so a new string for an old number
 * fails it.
 */
using System.Globalization;
using Bubbles.Platform.UI;
using Xunit;

namespace Bubbles.Tests.Platform.UI;

public class NumberLabelTests
{
    [Theory]
    [InlineData("Timer : ", 2.8f, "F1", "Timer : 2.8")]
    [InlineData("Timer : ", 0.04f, "F1", "Timer : 0.0")]
    [InlineData("Timer : ", 1.25f, "F1", "Timer : 1.2")]   // as float.ToString rounds it
    [InlineData("Timer : ", -0.3f, "F1", "Timer : -0.3")]
    [InlineData("", 9.6f, "F0", "10")]
    [InlineData("", 12345678f, "F1", "12345678.0")]
    public void A_float_shows_as_its_invariant_formatting(string prefix, float value, string format, string expected)
    {
        // The culture outlives the test on this thread, so it is put back even when an assertion
        // fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // a comma-decimal machine
        try
        {
            var t = new Text();
            t.SetNumber(prefix, value, format);
            Assert.Equal(expected, t.text);
            Assert.Equal(prefix + value.ToString(format, CultureInfo.InvariantCulture), t.text);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Theory]
    [InlineData("Stage : ", 1, "Stage : 1")]
    [InlineData("x", 0, "x0")]
    [InlineData("Best Score :", -12, "Best Score :-12")]
    public void A_whole_number_shows_with_its_prefix(string prefix, int value, string expected)
    {
        var t = new Text();
        t.SetNumber(prefix, value);
        Assert.Equal(expected, t.text);
    }

    [Fact]
    public void A_countdown_reuses_its_strings_instead_of_making_new_ones()
    {
        var t = new Text();
        var first = new List<string>();
        // Both passes step through the same floats, about 180 of them, so a frame number means the
        // same value in each. With one decimal they show at most 31 numbers, 3.0 down to 0.0.
        for (int pass = 0; pass < 2; pass++)
        {
            int frame = 0;
            for (float v = 3f; v > 0; v -= 1f / 60f, frame++)
            {
                t.SetNumber("Timer : ", v, "F1");
                if (pass == 0) first.Add(t.text);
                else Assert.Same(first[frame], t.text);   // the second stage shows the first one's strings
            }
        }
        // One string for each number shown, however many frames showed it.
        Assert.Equal(first.Distinct().Count(), first.Distinct(ReferenceEqualityComparer.Instance).Count());
        // Frames that show the same number keep the very same string.
        t.SetNumber("Timer : ", 2.01f, "F1");
        var before = t.text;
        // 1.99 and 2.01 are different floats, but both round to 2.0.
        t.SetNumber("Timer : ", 1.99f, "F1");
        Assert.Same(before, t.text);
        Assert.Equal("Timer : 2.0", t.text);
    }
}
