using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Bubbles.Platform.UI;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Tools;

/// <summary>
/// Writes the game's icon as PNG files in an icon theme's layout
/// (DIR/hicolor/NxN/apps/io.github.bubblesgame.Bubbles.png), for the desktop entry to find once installed.
/// </summary>
public static class IconFiles
{
    // The game's app id: icon themes find an app's icon by it.
    public const string Name = "io.github.bubblesgame.Bubbles";

    /// <summary>The sizes a Windows icon file holds: Explorer's views, the task bar, the title bar.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 256 };

    /// <summary>The sizes and types of a macOS icon file, each a PNG (the @2x types draw twice the size).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    };

    public static int Main(string[] args)
    {
        bool ok = args.Length == 1 && !args[0].StartsWith('-') || args.Length == 2 && args[0] is "--ico" or "--icns";
        if (!ok)
        {
            Console.Error.WriteLine("usage: IconFiles DIR           (writes DIR/hicolor/NxN/apps/" + Name + ".png)\n" +
                                    "       IconFiles --ico FILE    (a Windows icon file)\n" +
                                    "       IconFiles --icns FILE   (a macOS icon file)");
            return 2;
        }
        try
        {
            if (args.Length == 2)
            {
                File.WriteAllBytes(args[1], args[0] == "--ico" ? Ico() : Icns());
                Console.WriteLine(args[1]);
            }
            else foreach (var file in Write(args[0])) Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("IconFiles: cannot write the icons in " + args[0] + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>Writes one PNG per theme size and returns their paths.</summary>
    public static List<string> Write(string dir)
    {
        var written = new List<string>();
        foreach (var size in GameIcon.FileSizes)
        {
            var folder = Path.Combine(dir, "hicolor", size + "x" + size, "apps");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, Name + ".png");
            File.WriteAllBytes(path, Png(GameIcon.Draw(size)));
            written.Add(path);
        }
        return written;
    }

    /// <summary>A Windows .ico: a directory of <see cref="IcoSizes"/>, each image a PNG (read since Windows Vista).</summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(s => Png(GameIcon.Draw(s))).ToArray();
        var ico = new MemoryStream();
        var w = new BinaryWriter(ico);   // little-endian, as the format is
        w.Write((ushort)0);
        w.Write((ushort)1);   // an icon, not a cursor
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size));   // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);     // no palette
            w.Write((byte)0);
            w.Write((ushort)1);   // planes
            w.Write((ushort)32);  // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS .icns: big-endian chunks of <see cref="IcnsEntries"/>, each a PNG.</summary>
    public static byte[] Icns()
    {
        var body = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        foreach (var (type, size) in IcnsEntries)
        {
            var png = Png(GameIcon.Draw(size));
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(four, png.Length + 8);
            body.Write(four);
            body.Write(png);
        }
        var icns = new MemoryStream();
        icns.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(four, (int)body.Length + 8);
        icns.Write(four);
        body.WriteTo(icns);
        return icns.ToArray();
    }

    /// <summary>An 8-bit RGBA PNG: no filtering, one zlib stream.</summary>
    public static byte[] Png(Picture picture)
    {
        int w = picture.width, h = picture.height, stride = w * 4;
        var raw = new byte[h * (stride + 1)];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(picture.rgba, y * stride, raw, y * (stride + 1) + 1, stride);   // filter byte 0: none

        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        to.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        to.Write(typeBytes);
        to.Write(body);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        to.Write(four);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
