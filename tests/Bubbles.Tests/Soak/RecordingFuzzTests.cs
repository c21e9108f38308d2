/*
 * Records one short game, makes up to 600 damaged copies of it from a fixed seed and opens each
 * with RecordingReader. Mutate does the damage; every second copy then goes through Reseal, which
 * gives it a matching checksum so that the reader's other checks have to judge the damage. A copy
 * must be refused with a one-line reason or, if resealed, yield as many frames as its reader
 * states. One Random feeds all the draws in order, so adding or removing a draw shifts those that
 * follow.
 */
using System.Security.Cryptography;
using System.Text;
using Bubbles.Platform.Recordings;
using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Soak;

/// <summary>
/// A real recording, damaged a few hundred seeded ways, read as --replay reads it: every damage
/// is refused in one line or, where the checksum was made anew, read whole; nothing throws.
/// </summary>
public sealed class RecordingFuzzTests : TempFolders
{
    private readonly string dir;

    private readonly ITestOutputHelper output;

    public RecordingFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        dir = Temp();
    }

    [Fact]
    public void Damaged_recordings_are_refused_in_one_line_and_never_throw()
    {
        var path = Path.Combine(dir, "real.rec");
        // 400 is the most frames recorded; a game that ends sooner gives a shorter file.
        Soak.RecordGame("Game_4", 5, 400, path);
        var real = File.ReadAllBytes(path);
        // The fixed seed makes a mutation number in a failure message point to the same damage on
        // the next run, provided the recording has the same bytes.
        var r = new Random(20261224);
        int refused = 0, accepted = 0;
        var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < 600; i++)
        {
            var bytes = Mutate(real, r);
            bool resealed = i % 2 == 1;
            if (resealed) bytes = Reseal(bytes);
            // Damages can cancel out, as when a byte is set to the value it already had. Such a
            // copy is intact and would be accepted, which on an even pass would fail the resealed
            // check below.
            if (bytes.AsSpan().SequenceEqual(real)) continue;
            string? error;
            RecordingReader? read;
            try
            {
                read = RecordingReader.Open(new MemoryStream(bytes), Recording.GameVersion, out error);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException("mutation " + i + " threw " + e + "\n" + Show(bytes));
            }
            if (read == null)
            {
                Assert.False(string.IsNullOrEmpty(error), "mutation " + i + " refused without a reason");
                Assert.DoesNotContain('\n', error);
                refused++;
                var kind = System.Text.RegularExpressions.Regex.Replace(error!.Split(new[] { " (", ":" }, 2, StringSplitOptions.None)[0], "[0-9]+", "N");
                reasons[kind] = reasons.GetValueOrDefault(kind) + 1;
                continue;
            }
            // A changed byte the checksum was not made anew for is never let through.
            Assert.True(resealed, "mutation " + i + " was accepted though its checksum no longer holds\n" + Show(bytes));
            using (read)
            {
                // Opening is not enough: the frames are read to the end and their number compared
                // with what the reader states.
                int frames = 0;
                while (read.TryNext(out _)) frames++;
                Assert.Equal(read.FrameCount, frames);
            }
            accepted++;
        }
        output.WriteLine(refused + " refused, " + accepted + " read whole");
        foreach (var (why, count) in reasons) output.WriteLine(count + " × " + why);
        // These floors keep the test from passing emptily, with hardly any copy refused or hardly
        // any read through.
        Assert.True(refused > 300, refused + " refused");
        Assert.True(accepted > 10, accepted + " accepted");
    }

    private static readonly byte[] Odd = " \n=%0-.9ef\r\t\u00ff"u8.ToArray();

    /// <summary>One to three seeded damages: flipped bits, bytes changed, dropped or added, a cut, a line doubled, odd tokens, broken UTF-8.</summary>
    internal static byte[] Mutate(byte[] real, Random r)
    {
        var b = new List<byte>(real);
        int n = 1 + r.Next(3);
        for (int k = 0; k < n; k++)
        {
            int at = r.Next(b.Count);
            switch (r.Next(9))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)r.Next(256); break;
                case 2: b.RemoveAt(at); break;
                case 3: b.Insert(at, Odd[r.Next(Odd.Length)]); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5:
                {
                    // A whole line doubled or dropped.
                    var (s, e) = LineAt(b, at);
                    var line = b.GetRange(s, e - s);
                    if (r.Next(2) == 0) b.InsertRange(s, line); else b.RemoveRange(s, e - s);
                    break;
                }
                case 6: b.InsertRange(at, Encoding.UTF8.GetBytes(new[] { " t 1 0 5 5", " k 256", " nan", " 1e40", " -0", " k 9999" }[r.Next(6)])); break;
                case 7: b.InsertRange(at, Encoding.UTF8.GetBytes(new[] { "end 3\n", "state x\n", "sha256 00\n", "f 0 1 1 0 0 0\n", "\n" }[r.Next(5)])); break;
                default: b.InsertRange(at, new byte[] { 0xc3, 0x28, 0xed, 0xa0, 0x80 }.Take(1 + r.Next(5))); break;
            }
            // A cut at position 0 leaves nothing, and another round would then index an empty
            // list.
            if (b.Count == 0) break;
        }
        return b.ToArray();
    }

    /// <summary>
    /// Gives the line holding at as a range with its newline included and the end exclusive. In
    /// "ab\ncd\n", at 4 gives (3, 6). A last line without a newline ends at b.Count, which the Min
    /// sees to.
    /// </summary>
    private static (int start, int end) LineAt(List<byte> b, int at)
    {
        int s = at, e = at;
        while (s > 0 && b[s - 1] != '\n') s--;
        while (e < b.Count && b[e] != '\n') e++;
        return (s, Math.Min(e + 1, b.Count));
    }

    /// <summary>The bytes with a checksum line made for what now stands before the last one.</summary>
    private static byte[] Reseal(byte[] bytes)
    {
        var text = bytes.AsSpan();
        // The last checksum line counts, since a damage may have put another one earlier. The + 1
        // keeps the newline before it in the hashed body, and whatever followed is dropped. With
        // no such line, all the bytes are hashed and the new line goes at the end.
        int sha = text.LastIndexOf("\nsha256 "u8);
        int body = sha < 0 ? bytes.Length : sha + 1;
        var sum = Convert.ToHexStringLower(SHA256.HashData(text[..body]));
        return bytes.Take(body).Concat(Encoding.ASCII.GetBytes("sha256 " + sum + "\n")).ToArray();
    }

    /// <summary>
    /// At most 600 bytes, to keep the message short; invalid UTF-8 decodes to replacement
    /// characters here and does not throw.
    /// </summary>
    private static string Show(byte[] bytes) => Encoding.UTF8.GetString(bytes.AsSpan(0, Math.Min(bytes.Length, 600)));
}
