/*
 * Writes a damaged prefs.json into a fresh folder, runs the game on it twice through GameProcess,
 * and judges the result by exit code, stderr and the files left behind. The first run must warn
 * once and repair the file; the second must print nothing to stderr. A last test uses a folder
 * name with a line break to check that a warning stays on one line.
 */
using System.Text;
using Bubbles.Platform.Storage;
using Bubbles.Tests.Executable;
using Xunit;

namespace Bubbles.Tests;

/// <summary>
/// Damaged stored files met by the real start: the game plays, its valid scores are there at the
/// next start and the one after, and the damaged file is kept aside as it was.
/// </summary>
public sealed class StoredFileStartTests : TempFolders
{
    private static readonly byte[] Real = Encoding.UTF8.GetBytes("{\n  \"RainingBubble\": 3,\n  \"ScoreCollect\": 9,\n  \"ScorePick\": 38\n}");

    /// <summary>The file with the bytes of one key name replaced.</summary>
    private static byte[] WithKey(string key, byte[] name)
    {
        // The offset is in bytes while key.Length counts chars, so key must be ASCII, and it must
        // occur in Real: a -1 here makes the slice throw.
        var at = Real.AsSpan().IndexOf(Encoding.UTF8.GetBytes(key));
        return Real[..at].Concat(name).Concat(Real[(at + key.Length)..]).ToArray();
    }

    /// <summary>
    /// Each row is a label, the file's bytes and the scores expected to survive, in ordinal key
    /// order as Stored prints them. Cutting eight bytes off Real, for one, ends it inside a name,
    /// at "ScorePic, so the two entries before it survive.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        // A flipped bit in a name: bytes that are no UTF-8 at all.
        { "a name that is not UTF-8", WithKey("ScorePick", [.. "ScorePi"u8, 0xe3, (byte)'k']), "RainingBubble=3 ScoreCollect=9" },
        { "a name holding half a surrogate pair", WithKey("ScorePick", "\\udc00"u8.ToArray()), "RainingBubble=3 ScoreCollect=9" },
        { "a value that is no number", "{\"ScoreCollect\": 9, \"ScorePick\": 4, \"ScoreAvoid\": \"x\"}"u8.ToArray(), "ScoreCollect=9 ScorePick=4" },
        { "cut short", Real[..^8], "RainingBubble=3 ScoreCollect=9" },
        { "a number past an int", "{\"ScoreCollect\": 9, \"ScorePick\": 30000000000}"u8.ToArray(), "ScoreCollect=9" },
        { "garbage after the object", "{\"ScoreCollect\": 9}}"u8.ToArray(), "ScoreCollect=9" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_prefs_file_costs_only_its_damaged_entries(string what, byte[] content, string kept)
    {
        var data = Temp();
        var prefs = Path.Combine(data, PrefsStore.FileName);
        File.WriteAllBytes(prefs, content);

        var first = Start(data);
        var second = Start(data);

        Assert.True(first.ExitCode == 0, what + ": exit " + first.ExitCode + ": " + string.Join(" | ", first.StderrLines));
        var warning = Assert.Single(first.StderrLines);
        Assert.Contains("could not be read in full; kept as", warning);
        Assert.True(second.ExitCode == 0 && second.StderrLines.Length == 0, what + ", the second start: " + string.Join(" | ", second.StderrLines));
        Assert.Equal(kept, Stored(prefs));
        // Still a single copy after two starts: the second found nothing to set aside.
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    private static GameProcess.Result Start(string data) =>
        GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data });

    private static string Stored(string prefs)
    {
        var values = new Dictionary<string, int>();
        // Zero means the rewritten file parses without a damaged entry.
        Assert.Equal(0, PrefsStore.Parse(File.ReadAllBytes(prefs), values));
        return string.Join(" ", values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => v.Key + "=" + v.Value));
    }

    [Fact]
    public void A_path_in_a_warning_cannot_forge_a_line()
    {
        var data = Path.Combine(Temp(), "d\nwarning: injected line");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PrefsStore.FileName), "{\"ScoreCollect\": 9, \"ScoreAvoid\": \"x\"}");

        var r = Start(data);

        Assert.Equal(0, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        // The break must appear as a backslash and an n; printed raw, it would split the warning
        // into two stderr lines.
        Assert.Contains("d\\nwarning: injected line/prefs.json\"", line);
    }
}
