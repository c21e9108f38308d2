/*
 * Feeds driver version texts to WglProbe.Enough and checks both its verdict and the text it hands
 * back, with 3.1 refused and 3.3 accepted.
 */
using Bubbles.Platform.Desktop.Window;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Window;

public class WglVersionTests
{
    /// <summary>
    /// "3.10" passes where "3.1" fails, so the minor part counts as ten, not as a decimal fraction.
    /// </summary>
    [Theory]
    [InlineData("4.6.0 NVIDIA 551.23", true, "4.6")]
    [InlineData("4.5 (Compatibility Profile) Mesa 23.2.1", true, "4.5")]
    [InlineData("3.3.0 - Build 27.20.100.8681", true, "3.3")]
    [InlineData("3.10", true, "3.10")]
    [InlineData("3.1.0 - Build 9.17.10.4459", false, "3.1")]   // an old Intel driver
    [InlineData("2.1 Mesa 10.1.3", false, "2.1")]
    [InlineData("1.1.0", false, "1.1")]                        // Windows' own, with no driver installed
    [InlineData("OpenGL ES 3.2", true, "OpenGL ES 3.2")]       // not read: no reason to refuse
    public void The_drivers_version_text_is_read_as_major_and_minor(string text, bool enough, string found)
    {
        Assert.Equal(enough, WglProbe.Enough(text, out var f));
        Assert.Equal(found, f);
    }
}
