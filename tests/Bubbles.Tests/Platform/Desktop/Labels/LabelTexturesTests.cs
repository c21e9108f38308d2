using Bubbles.Platform.Desktop.Labels;
using Bubbles.Platform.UI;
using Raylib_cs;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Labels;

public class LabelTexturesTests
{
    /// <summary>
    /// A picture is kept, or lent to a label come back, only for the text, look, box and size it
    /// was painted for: anything else would show the wrong picture until the next change.
    /// </summary>
    [Theory]
    [InlineData("same", true)]
    [InlineData("equal text, another string", true)]
    [InlineData("text", false)]
    [InlineData("size", false)]
    [InlineData("outline", false)]
    [InlineData("box width", false)]
    [InlineData("box height", false)]
    [InlineData("alignment", false)]
    public void A_picture_is_the_same_only_for_what_it_was_painted_for(string change, bool same)
    {
        var painted = new LabelTextures.Label { source = "Play", px = 32, outline = true, boxW = 200, boxH = 80, align = TextAlign.Left };
        var t = new Text { text = "Play", outline = true, align = TextAlign.Left };
        int px = 32;
        var box = new Rectangle(10, 20, 200, 80);
        switch (change)
        {
            case "equal text, another string": t.text = new string("Play".AsSpan()); break;
            case "text": t.text = "Plays"; break;
            case "size": px = 31; break;
            case "outline": t.outline = false; break;
            case "box width": box.Width = 201; break;
            case "box height": box.Height = 79; break;
            case "alignment": t.align = TextAlign.Center; break;
        }

        Assert.Equal(same, painted.Same(t, px, box));
    }
}
