/*
 * Checks the drawn application icon and the files made from it. GameIcon.Draw is the reference:
 * its shape and scaling are tested first, then the PNG files and the committed .ico and .icns
 * files are compared with it pixel by pixel. IcoImages and IcnsImages split those two containers
 * into their PNG images, for the committed files and for those the tool writes. Output goes to a
 * temporary folder made anew for each test, as xUnit builds a new instance per test.
 */
using Bubbles.Scenes.Pictures;
using Bubbles.Tests.Executable;
using Bubbles.Tools;
using Xunit;

namespace Bubbles.Tests.Install;

public sealed class IconTests : TempFolders
{
    private readonly string dir;

    public IconTests() => dir = Temp();

    /// <summary>
    /// Pixels lie row by row, four bytes each, alpha last. The fractions must stay below 1: at size
    /// 16, 0.99 gives column 15, the last, whose alpha in the top row is byte 15 × 4 + 3 = 63,
    /// while 1.0 would give column 16 and run into the next row.
    /// </summary>
    private static byte Alpha(Bubbles.Platform.UI.Picture p, float fx, float fy) =>
        p.rgba[((int)(fy * p.height) * p.width + (int)(fx * p.width)) * 4 + 3];

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_icon_is_an_opaque_rounded_tile_with_clear_corners(int size)
    {
        var p = GameIcon.Draw(size);

        Assert.Equal((size, size, size * size * 4), (p.width, p.height, p.rgba.Length));
        foreach (var (x, y) in new[] { (0f, 0f), (0.99f, 0f), (0f, 0.99f), (0.99f, 0.99f) })
            Assert.Equal(0, Alpha(p, x, y));
        // Inside the tile nothing shows through, so the icon reads on a light or a dark panel.
        foreach (var (x, y) in new[] { (0.5f, 0.1f), (0.1f, 0.5f), (0.42f, 0.58f), (0.5f, 0.9f) })
            Assert.Equal(255, Alpha(p, x, y));
    }

    [Fact]
    public void Every_size_is_the_same_drawing()
    {
        // Shrunk by averaging 8×8 blocks, the 512-pixel icon must look like the 64-pixel one.
        var big = GameIcon.Draw(512);
        var small = GameIcon.Draw(64);
        double diff = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 8; dy++)
                        for (int dx = 0; dx < 8; dx++)
                            sum += big.rgba[((y * 8 + dy) * 512 + x * 8 + dx) * 4 + ch];
                    // sum / 64 is the mean of one block in one channel. The differences are added
                    // up over 64 × 64 pixels and 4 channels and divided by that number at the end,
                    // so the limit of 6 is on the 0 to 255 scale and lets edges differ a little.
                    diff += Math.Abs(sum / 64.0 - small.rgba[(y * 64 + x) * 4 + ch]);
                }
        Assert.True(diff / (64 * 64 * 4) < 6, "mean difference per channel " + diff / (64 * 64 * 4));
    }

    [Fact]
    public void The_tool_writes_one_png_per_theme_size_with_the_icons_pixels()
    {
        var written = IconFiles.Write(dir);

        var want = GameIcon.FileSizes.Select(s => Path.Combine(dir, "hicolor", s + "x" + s, "apps", IconFiles.Name + ".png"));
        Assert.Equal(want, written);
        // A folder listing has no set order, so both sides are sorted; a file that Write made but
        // did not report fails here.
        Assert.Equal(written.Order(), Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order());
        foreach (var size in GameIcon.FileSizes)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, "hicolor", size + "x" + size, "apps", IconFiles.Name + ".png"));
            var png = Png.Read(bytes);
            var icon = GameIcon.Draw(size);
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(icon.rgba, png.Rgba);
            // IEND's checksum is the same in every PNG: a wrong CRC makes icon loaders reject the file.
            Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, bytes[^4..]);
        }
    }

    /// <summary>The sizes and PNG images a committed .ico holds, read by its directory.</summary>
    private static List<(int Size, byte[] Png)> IcoImages(byte[] ico)
    {
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        int count = BitConverter.ToUInt16(ico, 4);
        var images = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            // The header takes six bytes, with the image count at byte 4, and each directory entry
            // 16, so the second entry starts at 22.
            int e = 6 + 16 * i;
            // A side is stored in one byte, so 256 is written as 0. The length and the offset
            // stand at bytes 8 and 12 of the entry, the offset counted from the start of the file.
            int w = ico[e] == 0 ? 256 : ico[e], h = ico[e + 1] == 0 ? 256 : ico[e + 1];
            Assert.Equal(w, h);
            int length = BitConverter.ToInt32(ico, e + 8), offset = BitConverter.ToInt32(ico, e + 12);
            images.Add((w, ico[offset..(offset + length)]));
        }
        return images;
    }

    /// <summary>The sizes and PNG images of a committed .icns, chunk by chunk.</summary>
    private static List<(string Type, byte[] Png)> IcnsImages(byte[] icns)
    {
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var images = new List<(string, byte[])>();
        for (int at = 8; at < icns.Length;)
        {
            // A chunk's length includes its own eight bytes of type and length: a chunk at 8 with
            // length 108 holds 100 bytes of image, and the next one begins at 116.
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            images.Add((System.Text.Encoding.ASCII.GetString(icns, at, 4), icns[(at + 8)..(at + length)]));
            at += length;
        }
        return images;
    }

    [Fact]
    public void The_Windows_and_Mac_icon_files_hold_the_tools_drawing_at_each_of_their_sizes()
    {
        // Committed, so that a build needs no tool run first; drawn anew here to show they still match.
        var ico = IcoImages(File.ReadAllBytes(Path.Combine(Repo.Root, "packaging", "windows", "bubbles.ico")));
        var icns = IcnsImages(File.ReadAllBytes(Path.Combine(Repo.Root, "packaging", "macos", "Bubbles.icns")));

        Assert.Equal(IconFiles.IcoSizes, ico.Select(i => i.Size));
        Assert.Equal(IconFiles.IcnsEntries.Select(e => e.Type), icns.Select(i => i.Type));
        // A chunk names a type but no pixel size, so each image gets its size from the entry at
        // the same position. This relies on the type check just before, which proves that order
        // and number agree.
        var all = ico.Concat(icns.Select((i, n) => (IconFiles.IcnsEntries[n].Size, i.Png)));
        foreach (var (size, bytes) in all)
        {
            var png = Png.Read(bytes);
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.True(GameIcon.Draw(size).rgba.AsSpan().SequenceEqual(png.Rgba), "the " + size + "-pixel image is not the icon as drawn now: run tools/IconFiles --ico / --icns");
        }
    }

    [Fact]
    public void The_tool_writes_the_icon_files_it_is_asked_for()
    {
        var ico = Path.Combine(dir, "b.ico");
        var icns = Path.Combine(dir, "B.icns");

        Assert.Equal(0, IconFiles.Main(new[] { "--ico", ico }));
        Assert.Equal(0, IconFiles.Main(new[] { "--icns", icns }));
        // An option the tool does not take must give exit code 2, not 0, so that a calling script
        // notices.
        Assert.Equal(2, IconFiles.Main(new[] { "--png", ico }));

        Assert.Equal(IconFiles.IcoSizes, IcoImages(File.ReadAllBytes(ico)).Select(i => i.Size));
        Assert.Equal(IconFiles.IcnsEntries.Length, IcnsImages(File.ReadAllBytes(icns)).Count);
    }
}
