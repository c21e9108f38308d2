using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Executable;

/// <summary>What a player sees after handling the window as players do.</summary>
public class PlayerWindowTests : TempFolders
{
    private readonly ITestOutputHelper output;

    public PlayerWindowTests(ITestOutputHelper output) => this.output = output;

    // The title is the home page's only yellow.
    private static bool Yellow((byte r, byte g, byte b) c) => c.r > 200 && c.g > 150 && c.b < 110;

    [XvfbClicksFact]
    public void A_window_made_smaller_draws_its_labels_where_a_window_opened_at_that_size_does()
    {
        var data = Temp();
        var shrunk = Path.Combine(Temp(), "shrunk.png");
        var fresh = Path.Combine(Temp(), "fresh.png");

        // A smaller window: the labels are drawn again, smaller, into the textures they had.
        var first = GameProcess.UnderXvfb(MenuWindowTests.StartGame("--seed 5 --frames 240 --data-dir \"" + data + "\" --screenshot \"" + shrunk + "\"") +
            "xdotool windowsize \"$w\" 450 800\nwait $pid\n");
        Assert.True(first.ExitCode == 0, "exit " + first.ExitCode + ": " + string.Join(" | ", first.StderrLines));
        // The window opens at the size it was left at, its labels drawn for the first time.
        var second = GameProcess.UnderXvfb(MenuWindowTests.StartGame("--seed 5 --frames 60 --data-dir \"" + data + "\" --screenshot \"" + fresh + "\"") +
            "wait $pid\n");
        Assert.True(second.ExitCode == 0, "exit " + second.ExitCode + ": " + string.Join(" | ", second.StderrLines));

        var a = Png.Read(File.ReadAllBytes(shrunk));
        var b = Png.Read(File.ReadAllBytes(fresh));
        Assert.Equal((450, 800), (a.Width, a.Height));
        Assert.Equal((450, 800), (b.Width, b.Height));
        var (na, ya) = Title(a);
        var (nb, yb) = Title(b);
        output.WriteLine("title: shrunk " + na + " px about row " + ya + ", fresh " + nb + " px about row " + yb);
        Assert.True(nb > 2000, "no title in the fresh window: " + nb);
        Assert.True(Math.Abs(ya - yb) < 2f, "the title moved from row " + yb + " to " + ya);
        Assert.True(Math.Abs(na - nb) < nb / 10, "the title lost pixels: " + na + " of " + nb);
    }

    /// <summary>The title's yellow pixels: how many, and their mean row.</summary>
    private static (int count, float row) Title(Png img)
    {
        int n = 0;
        double rows = 0;
        for (int y = 0; y < img.Height * 2 / 5; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (Yellow((img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2])))
                {
                    n++;
                    rows += y;
                }
            }
        return (n, n == 0 ? 0f : (float)(rows / n));
    }
}
