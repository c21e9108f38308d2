using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Bubbles.Platform;

/// <summary>One frame's input as the host sampled it, with the frame's unscaled time step.</summary>
public struct FrameInput
{
    public float Step;
    public int ViewWidth, ViewHeight;
    public Vector2 Mouse;
    public bool Down, Held, Up, Focus;
    public Touch[]? Touches;
    public Key[]? Keys;

    /// <summary>What Input holds now, as the host has just set it (before any overlay hides the pointer).</summary>
    public static FrameInput Sample(float step)
    {
        var f = new FrameInput
        {
            Step = step,
            ViewWidth = Camera.ViewportWidth,
            ViewHeight = Camera.ViewportHeight,
            Mouse = Input.mousePosition,
            Down = Input.RawMouseDown,
            Held = Input.RawMouseHeld,
            Up = Input.RawMouseUp,
            Focus = Input.focus,
        };
        if (Input.RawTouchCount > 0)
        {
            f.Touches = new Touch[Input.RawTouchCount];
            for (int i = 0; i < f.Touches.Length; i++) f.Touches[i] = Input.GetTouch(i);
        }
        if (Input.KeyCount > 0)
        {
            f.Keys = new Key[Input.KeyCount];
            for (int i = 0; i < f.Keys.Length; i++) f.Keys[i] = Input.GetKey(i);
        }
        return f;
    }

    /// <summary>Puts this frame's input where the game reads it, in place of the host's own sample.</summary>
    public readonly void Apply()
    {
        Camera.ViewportWidth = ViewWidth;
        Camera.ViewportHeight = ViewHeight;
        Input.SetMouse(Mouse, Down, Held, Up);
        Input.SetTouches(Touches ?? ReadOnlySpan<Touch>.Empty);
        Input.SetKeys(Keys ?? ReadOnlySpan<Key>.Empty);
        Input.SetFocus(Focus);
    }
}

/// <summary>What a recording starts from.</summary>
public sealed record RecordingHeader(string GameVersion, int Seed, string Scene, string Options, IReadOnlyDictionary<string, int> Prefs);

/// <summary>
/// A recorded run as text: a header (format, game build, seed, scene, options, the stored values
/// it began with), one line per frame, and a closing line with the frame count, the state the
/// run ended in and a SHA-256 of everything before it, so a damaged or cut file is refused whole.
///
///   bubbles-recording 1
///   game 1.0.0+abc build 6f1c…
///   seed 42
///   scene Game_1
///   options
///   prefs ScoreCollect=3 ScorePick=1
///   f STEP VW VH MX MY FLAGS [t ID PHASE X Y]… [k CODE]…
///   end FRAMES SHA256 STATE
/// </summary>
public static class Recording
{
    public const string Magic = "bubbles-recording";
    public const int Format = 1;
    /// <summary>Larger than any real recording (a million frames is some 40 MB); refused unread.</summary>
    public const long MaxBytes = 512L << 20;

    /// <summary>This build, exactly: the compiled code's own id changes with any change to it.</summary>
    public static string GameVersion
    {
        get
        {
            var asm = typeof(Recording).Assembly;
            var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(
                asm, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            return (info?.InformationalVersion ?? "0") + " build " + asm.ManifestModule.ModuleVersionId.ToString("N", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The state a run ends in, as a player would check it: the scene, every label on screen, every stored value.</summary>
    public static string EndState(World w, PrefsStore prefs)
    {
        var sb = new StringBuilder();
        sb.Append("scene=").Append(w.ActiveSceneName);
        var texts = new List<Text>();
        w.CollectAll(texts);
        sb.Append(" labels=[");
        bool first = true;
        foreach (var t in texts)
        {
            if (!t.isActiveAndEnabled || t.text.Length == 0) continue;
            if (!first) sb.Append('|');
            first = false;
            sb.Append(t.text);
        }
        sb.Append("] prefs=[");
        first = true;
        foreach (var (k, v) in prefs.All.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!first) sb.Append(' ');
            first = false;
            sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(']');
        // One line whatever the labels hold.
        return sb.ToString().Replace('\n', ' ').Replace('\r', ' ');
    }

    internal static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a whole recording, or says in one line why it cannot be played. Nothing of it is
    /// used unless all of it is sound.
    /// </summary>
    public static (RecordingHeader? header, FrameInput[]? frames, string? endState, string? error) Parse(string text, string expectedVersion)
    {
        var lines = text.Split('\n');
        int n = lines.Length;
        if (n > 0 && lines[n - 1].Length == 0) n--;   // the last line's own line break
        if (n == 0 || !lines[0].StartsWith(Magic + " ", StringComparison.Ordinal))
            return Fail("is not a Bubbles recording");
        if (lines[0] != Magic + " " + Format.ToString(CultureInfo.InvariantCulture))
            return Fail("is a recording of format " + Log.Quote(lines[0][(Magic.Length + 1)..]) + "; this game reads format " + Format);
        if (n < 7) return Fail("is cut short (no frames)");
        string? Field(int i, string name) =>
            lines[i] == name ? "" : lines[i].StartsWith(name + " ", StringComparison.Ordinal) ? lines[i][(name.Length + 1)..] : null;
        var version = Field(1, "game");
        var seedText = Field(2, "seed");
        var scene = Field(3, "scene");
        var options = Field(4, "options");
        var prefsText = Field(5, "prefs");
        if (version == null || seedText == null || scene == null || options == null || prefsText == null)
            return Fail("has a damaged header");
        if (version != expectedVersion)
            return Fail("was made by another build of the game (" + Log.Quote(version) + "); this is " + expectedVersion);
        if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            return Fail("has a damaged header (seed " + Log.Quote(seedText) + ")");
        var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in prefsText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0 || !int.TryParse(entry.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                return Fail("has a damaged header (prefs " + Log.Quote(entry) + ")");
            prefs[entry[..eq]] = v;
        }

        var last = lines[n - 1];
        if (!last.StartsWith("end ", StringComparison.Ordinal)) return Fail("is cut short (no end line)");
        var endParts = last.Split(' ', 4);
        if (endParts.Length < 4 || !int.TryParse(endParts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            return Fail("has a damaged end line");
        if (count != n - 7) return Fail("is cut short or damaged (" + (n - 7) + " frames of " + count + ")");
        // The hash covers every byte before the end line.
        int bodyLength = 0;
        for (int i = 0; i < n - 1; i++) bodyLength += lines[i].Length + 1;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.Substring(0, bodyLength))));
        if (hash != endParts[2]) return Fail("is damaged (its checksum does not match)");

        var frames = new FrameInput[count];
        for (int i = 0; i < count; i++)
        {
            if (!TryParseFrame(lines[6 + i], out frames[i]))
                return Fail("has a damaged frame " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + Log.Quote(lines[6 + i]));
        }
        return (new RecordingHeader(version, seed, scene, options, prefs), frames, endParts[3], null);

        static (RecordingHeader?, FrameInput[]?, string?, string?) Fail(string why) => (null, null, null, why);
    }

    internal static string FormatFrame(in FrameInput f)
    {
        var sb = new StringBuilder(48);
        sb.Append("f ").Append(F(f.Step)).Append(' ')
          .Append(f.ViewWidth.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(f.ViewHeight.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(F(f.Mouse.X)).Append(' ').Append(F(f.Mouse.Y)).Append(' ');
        int flags = (f.Down ? 1 : 0) | (f.Held ? 2 : 0) | (f.Up ? 4 : 0) | (f.Focus ? 8 : 0);
        sb.Append(flags.ToString(CultureInfo.InvariantCulture));
        if (f.Touches != null)
            foreach (var t in f.Touches)
                sb.Append(" t ").Append(t.fingerId.ToString(CultureInfo.InvariantCulture)).Append(' ')
                  .Append(((int)t.phase).ToString(CultureInfo.InvariantCulture)).Append(' ')
                  .Append(F(t.position.X)).Append(' ').Append(F(t.position.Y));
        if (f.Keys != null)
            foreach (var k in f.Keys)
                sb.Append(" k ").Append(((int)k).ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static bool TryParseFrame(string line, out FrameInput f)
    {
        f = default;
        var p = line.Split(' ');
        if (p.Length < 7 || p[0] != "f") return false;
        if (!Float(p[1], out f.Step) || !(f.Step >= 0 && f.Step <= 3600)) return false;   // the frame clamps a stall itself
        if (!Int(p[2], out f.ViewWidth) || !Int(p[3], out f.ViewHeight) || f.ViewWidth < 1 || f.ViewHeight < 1 ||
            f.ViewWidth > 100_000 || f.ViewHeight > 100_000) return false;
        if (!Float(p[4], out var mx) || !Float(p[5], out var my)) return false;
        f.Mouse = new Vector2(mx, my);
        if (!Int(p[6], out var flags) || flags < 0 || flags > 15) return false;
        f.Down = (flags & 1) != 0; f.Held = (flags & 2) != 0; f.Up = (flags & 4) != 0; f.Focus = (flags & 8) != 0;
        List<Touch>? touches = null;
        List<Key>? keys = null;
        int i = 7;
        while (i < p.Length)
        {
            if (p[i] == "t" && i + 4 < p.Length)
            {
                if (!Int(p[i + 1], out var id) || !Int(p[i + 2], out var phase) || phase < 0 || phase > (int)TouchPhase.Canceled ||
                    !Float(p[i + 3], out var x) || !Float(p[i + 4], out var y)) return false;
                (touches ??= new()).Add(new Touch { fingerId = id, phase = (TouchPhase)phase, position = new Vector2(x, y) });
                if (touches.Count > 10) return false;
                i += 5;
            }
            else if (p[i] == "k" && i + 1 < p.Length)
            {
                if (!Int(p[i + 1], out var code) || code < 0 || code > 1000) return false;
                (keys ??= new()).Add((Key)code);
                if (keys.Count > 32) return false;
                i += 2;
            }
            else return false;
        }
        f.Touches = touches?.ToArray();
        f.Keys = keys?.ToArray();
        return true;
    }

    private static bool Float(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool Int(string s, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
}

/// <summary>Writes a run as it is played: the header at once, a line a frame, the end line last.</summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly TextWriter output;
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private int frames;
    private bool finished;

    public int Frames => frames;

    public RecordingWriter(TextWriter output, RecordingHeader header)
    {
        this.output = output;
        Line(Recording.Magic + " " + Recording.Format.ToString(CultureInfo.InvariantCulture));
        Line("game " + header.GameVersion);
        Line("seed " + header.Seed.ToString(CultureInfo.InvariantCulture));
        Line("scene " + header.Scene);
        Line(header.Options.Length == 0 ? "options" : "options " + header.Options);
        var prefs = string.Join(" ", header.Prefs.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)));
        Line(prefs.Length == 0 ? "prefs" : "prefs " + prefs);
    }

    private void Line(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s + "\n");
        hash.AppendData(bytes);
        output.Write(s);
        output.Write('\n');
    }

    public void Capture(in FrameInput f)
    {
        if (finished) return;
        Line(Recording.FormatFrame(f));
        frames++;
    }

    /// <summary>The end line: without it the recording counts as cut short.</summary>
    public void Finish(string endState)
    {
        if (finished) return;
        finished = true;
        var sum = Convert.ToHexStringLower(hash.GetHashAndReset());
        output.Write("end " + frames.ToString(CultureInfo.InvariantCulture) + " " + sum + " " + endState + "\n");
        output.Flush();
    }

    public void Dispose()
    {
        hash.Dispose();
        output.Dispose();
    }
}
