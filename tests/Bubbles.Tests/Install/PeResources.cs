using System.Text;

namespace Bubbles.Tests.Install;

/// <summary>The resources of a Windows program, read from its bytes as Windows reads them.</summary>
public static class PeResources
{
    /// <summary>The first resource of this type (24 the manifest, 16 the version), or null.</summary>
    public static byte[]? Find(byte[] exe, int type)
    {
        int U16(int at) => BitConverter.ToUInt16(exe, at);
        int I32(int at) => BitConverter.ToInt32(exe, at);
        int pe = I32(0x3C), sections = U16(pe + 6), opt = pe + 24, table = opt + U16(pe + 20);
        int File(int rva)
        {
            for (int i = 0, h = table; i < sections; i++, h += 40)
                if (rva >= I32(h + 12) && rva < I32(h + 12) + Math.Max(I32(h + 8), I32(h + 16))) return rva - I32(h + 12) + I32(h + 20);
            throw new InvalidDataException("no section holds RVA " + rva);
        }
        int root = File(I32(opt + (U16(opt) == 0x20B ? 112 : 96) + 16));
        int? Entry(int dir, int? id)
        {
            for (int i = 0, n = U16(dir + 12) + U16(dir + 14); i < n; i++)
                if (id == null || I32(dir + 16 + 8 * i) == id) return I32(dir + 16 + 8 * i + 4) & 0x7FFFFFFF;
            return null;
        }
        if (Entry(root, type) is not int t) return null;
        int data = root + Entry(root + Entry(root + t, null)!.Value, null)!.Value;
        return exe.AsSpan(File(I32(data)), I32(data + 4)).ToArray();
    }

    /// <summary>The text fields of a version resource (CompanyName, OriginalFilename, ...).</summary>
    public static Dictionary<string, string> VersionStrings(byte[] version)
    {
        var fields = new Dictionary<string, string>();
        // Each block: its length, its value's length (in characters for text), its type (1 text),
        // its key, padding to four bytes, its value, padding, then its children.
        void Block(int at, int depth)
        {
            int length = BitConverter.ToUInt16(version, at), valueLength = BitConverter.ToUInt16(version, at + 2), type = BitConverter.ToUInt16(version, at + 4);
            int keyEnd = at + 6;
            while (BitConverter.ToUInt16(version, keyEnd) != 0) keyEnd += 2;
            string key = Encoding.Unicode.GetString(version, at + 6, keyEnd - at - 6);
            int value = (keyEnd + 2 + 3) & ~3;
            int valueBytes = type == 1 ? valueLength * 2 : valueLength;
            if (depth == 3 && type == 1) fields[key] = Encoding.Unicode.GetString(version, value, valueBytes).TrimEnd('\0');
            for (int child = (value + valueBytes + 3) & ~3; child < at + length; child = (child + BitConverter.ToUInt16(version, child) + 3) & ~3)
            {
                if (BitConverter.ToUInt16(version, child) == 0) break;
                Block(child, depth + 1);
            }
        }
        Block(0, 0);
        return fields;
    }
}
