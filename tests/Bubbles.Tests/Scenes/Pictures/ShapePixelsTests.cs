using System.Numerics;
using Bubbles.Scenes.Pictures;
using Xunit;

namespace Bubbles.Tests.Scenes.Pictures;

public class ShapePixelsTests
{
    /// <summary>The flat disc is painted without the per-pixel blend; its pixels must stay those of the blend.</summary>
    [Theory]
    [InlineData(32, 255, 255, 255)]
    [InlineData(128, 10, 34, 74)]
    [InlineData(128, 137, 201, 3)]
    [InlineData(192, 255, 255, 255)]
    [InlineData(512, 1, 254, 128)]
    public void The_flat_disc_is_the_same_as_one_blend_of_its_colour_per_pixel(int size, byte r, byte g, byte b)
    {
        var fast = new byte[size * size * 4];
        var blended = new byte[size * size * 4];
        ShapePixels.Disc(fast, size, r, g, b);
        var c = new Vector3(r, g, b);
        ShapePixels.Paint(blended, size, c, (float u, float v, float d, float edge, ref Vector4 px) =>
            Brush.Over(ref px, c, ShapePixels.Cover(1f - d, edge)));

        for (int i = 0; i < fast.Length; i++)
            Assert.True(fast[i] == blended[i], "byte " + i + " (pixel " + i / 4 + " of " + size + "x" + size + "): " + fast[i] + " against " + blended[i]);
        // Soft at the rim, solid inside, empty in the corners.
        int mid = (size / 2 * size + size / 2) * 4;
        Assert.Equal(255, fast[mid + 3]);
        Assert.Equal(0, fast[3]);
        Assert.Contains(fast.Where((_, i) => i % 4 == 3), a => a is > 0 and < 255);
    }
}
