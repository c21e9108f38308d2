using System.IO.Compression;
using System.Text;

namespace Bubbles.Tests.Install;

/// <summary>
/// The files a .NET one-file program carries, read as its host reads them: the bundle's header
/// is found through the offset stored before the bundle signature, and each file is taken out,
/// inflated where the build compressed it (a compressed bundle shows none of its names plainly).
/// </summary>
internal static class SingleFileBundle
{
    // SHA-256 of ".net core bundle", which the host carries right after the header's offset.
    private static readonly byte[] Signature =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    /// <summary>Each bundled file's path and bytes; empty for a program that is no bundle.</summary>
    public static List<(string Path, byte[] Bytes)> Files(byte[] program)
    {
        var files = new List<(string, byte[])>();
        int at = program.AsSpan().IndexOf(Signature);
        if (at < 8) return files;
        long header = BitConverter.ToInt64(program, at - 8);
        if (header <= 0) return files;   // the host of a program that was not bundled
        using var r = new BinaryReader(new MemoryStream(program) { Position = header }, Encoding.UTF8);
        uint major = r.ReadUInt32();
        r.ReadUInt32();
        int count = r.ReadInt32();
        r.ReadString();                                   // the bundle's id
        if (major >= 2) r.BaseStream.Position += 4 * 8 + 8;   // deps.json, runtimeconfig.json, flags
        for (int i = 0; i < count; i++)
        {
            long offset = r.ReadInt64(), size = r.ReadInt64(), compressed = major >= 6 ? r.ReadInt64() : 0;
            r.ReadByte();                                 // the file's type
            string path = r.ReadString();
            var stored = new MemoryStream(program, (int)offset, (int)(compressed > 0 ? compressed : size));
            if (compressed == 0)
            {
                files.Add((path, stored.ToArray()));
                continue;
            }
            var inflated = new MemoryStream();
            using (var deflate = new DeflateStream(stored, CompressionMode.Decompress)) deflate.CopyTo(inflated);
            if (inflated.Length != size) throw new InvalidDataException(path + " inflates to " + inflated.Length + " bytes, not " + size);
            files.Add((path, inflated.ToArray()));
        }
        return files;
    }
}
