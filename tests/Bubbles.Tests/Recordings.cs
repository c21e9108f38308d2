using System.Security.Cryptography;
using System.Text;
using Bubbles.Platform.Recordings;

namespace Bubbles.Tests;

/// <summary>Reading and remaking recordings as the tests need them.</summary>
public static class Recordings
{
    /// <summary>The state a sound recording says its run ended in, one item a line.</summary>
    public static string EndStateOf(string path)
    {
        using var r = RecordingReader.Open(path, Recording.GameVersion, out var problem)
            ?? throw new InvalidOperationException(path + " " + problem);
        return r.EndState;
    }

    /// <summary>The lines of a recording (the checksum line last) with a fresh checksum, as one made that way would have.</summary>
    public static string Resealed(IEnumerable<string> lines)
    {
        var all = lines.ToList();
        var body = string.Concat(all.Take(all.Count - 1).Select(l => l + "\n"));
        return body + "sha256 " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\n";
    }

    /// <summary>Whether a line is one of the recorded frames.</summary>
    public static bool IsFrame(string line) => line.StartsWith("f ", StringComparison.Ordinal);
}
