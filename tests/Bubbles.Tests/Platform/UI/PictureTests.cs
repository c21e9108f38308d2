using Bubbles.Platform.UI;
using Xunit;

namespace Bubbles.Tests.Platform.UI;

public class PictureTests
{
    /// <summary>A picture no first screen shows is painted once, when first read, by whichever thread reads it first.</summary>
    [Fact]
    public async Task A_picture_painted_later_is_painted_once_when_first_read_and_every_reader_gets_it_whole()
    {
        int painted = 0;
        var p = new Picture("later", 8, 4, pic =>
        {
            Interlocked.Increment(ref painted);
            Thread.Sleep(30);   // the other readers arrive meanwhile
            var px = pic.rgba;  // the painter reads them too
            for (int i = 0; i < px.Length; i++) px[i] = 200;
        });
        Assert.Equal(0, painted);
        var all = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => p.rgba)));
        Assert.Equal(1, painted);
        Assert.All(all, a =>
        {
            Assert.Same(all[0], a);
            Assert.Equal(8 * 4 * 4, a.Length);
            Assert.All(a, b => Assert.Equal(200, b));
        });
    }
}
