using Bubbles.Platform.Desktop.Labels;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Labels;

/// <summary>The faces kept by size: fitting tries many sizes and every window size asks for its own.</summary>
public class FontShelfTests
{
    [Fact]
    public void Faces_no_label_asks_for_are_given_back_and_those_in_use_stay()
    {
        using var shelf = new FontShelf(FontFiles.Find() ?? throw new InvalidOperationException("no TrueType font on this machine"));
        // A page's labels fitted in a window of one size, then a resize: forty sizes measured.
        for (int px = 20; px < 60; px++) shelf.Measure("Moving Collect", px);
        Assert.Equal(40, shelf.Held);

        // The labels on screen now are all of three sizes.
        for (int trim = 0; trim <= FontShelf.KeptTrims; trim++)
        {
            foreach (var px in new[] { 33, 48, 90 }) shelf.Measure("Stage : 3", px);
            shelf.Trim();
        }

        Assert.Equal(3, shelf.Held);
        using var fresh = new FontShelf(FontFiles.Find());
        Assert.Equal(fresh.Measure("Stage : 3", 21), shelf.Measure("Stage : 3", 21));   // a face asked for again is made again
        Assert.Equal(4, shelf.Held);
    }
}
