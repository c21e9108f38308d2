using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Recordings;

/// <summary>
/// A recorded run as text: a header (format, game build, seed, scene, options, the stored values
/// it began with), one line per frame, the frame count, the state the run ended in, and last a
/// SHA-256 of every byte before it, so a damaged or cut file is refused whole.
///
///   bubbles-recording 3
///   game 1.0.0+abc build 6f1c…
///   seed 42
///   scene Game_1
///   options ads=fill
///   prefs ScoreCollect=3 ScorePick=1
///   start
///   f STEP VW VH MX MY FLAGS [t ID PHASE X Y]… [k CODE]… [h KEYS] [p STICKX STICKY BUTTONS]
///   end FRAMES
///   state scene Game_1
///   state label Stage : 3
///   state pref ScoreCollect=3
///   sha256 HEX
///
/// A stored key is written with %XXXX for a space, '=', '%', a control character or a surrogate,
/// so that any key the store holds reads back the same.
/// </summary>
public static class Recording
{
    public const string Magic = "bubbles-recording";
    public const int Format = 3;

    /// <summary>
    /// Loads what the checksum needs (a native library on Linux) ahead of its first use, off the
    /// game's thread. A failure here is left to that use to report, where it costs only the recording.
    /// </summary>
    public static void LoadChecksum()
    {
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            hash.AppendData([]);
            hash.GetHashAndReset();
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or TypeInitializationException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
    /// <summary>
    /// Far above any real recording (an hour of play is some 9 MB); a larger file is refused
    /// unread. A replay streams its frames, so its memory does not grow with the file.
    /// </summary>
    public const long MaxBytes = 512L << 20;
    /// <summary>No line a recording writes comes near this; a longer one is damage.</summary>
    internal const int MaxLine = 64 * 1024;
    /// <summary>A frame line at its longest: ten touches and 32 keys.</summary>
    internal const int MaxFrameLine = 1024;

    /// <summary>
    /// The game's code, exactly: the hash of its source changes with any change to it, and is the
    /// same for every system's build of that source, so a recording replays on any of them.
    /// Handed in by the program at start (<c>Program.HandInBuild</c>), before any recording.
    /// </summary>
    public static string GameVersion { get; set; } = "unknown";

    /// <summary>
    /// The state a run ends in, as a player would check it, one item a line: the scene, every
    /// label on screen, every stored value.
    /// </summary>
    public static string EndState(World w, PrefsStore prefs)
    {
        var sb = new StringBuilder();
        sb.Append("scene ").Append(w.ActiveSceneName);
        var texts = new List<Text>();
        w.CollectAll(texts);
        foreach (var t in texts)
        {
            if (!t.isActiveAndEnabled || t.text.Length == 0 || OutsideTheRun(t.gameObject)) continue;
            // One line whatever the label holds.
            sb.Append("\nlabel ").Append(t.text.Replace('\n', ' ').Replace('\r', ' '));
        }
        foreach (var (k, v) in prefs.All.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("\npref ").Append(EscapeKey(k)).Append('=').Append(v.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static bool OutsideTheRun(GameObject o)
    {
        for (; o != null; o = o.Parent!)
            if (o.outsideTheRun) return true;
        return false;
    }

    /// <summary>Where a replay's end state first parts from the recorded one, as a player reads it; null when they agree.</summary>
    public static string? FirstDifference(string actual, string recorded)
    {
        if (actual == recorded) return null;
        var a = actual.Split('\n');
        var r = recorded.Split('\n');
        for (int i = 0; ; i++)
        {
            if (i >= a.Length) return "the recording ends with " + Log.Quote(r[i]) + ", which the replay does not";
            if (i >= r.Length) return "the replay ends with " + Log.Quote(a[i]) + ", which the recording does not";
            if (a[i] != r[i]) return Log.Quote(a[i]) + " where the recording has " + Log.Quote(r[i]);
        }
    }

    public static string EscapeKey(string key)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            bool plain = c > ' ' && c != '=' && c != '%' && c != '\u007f' && !char.IsControl(c) && !char.IsSurrogate(c) &&
                         c is not ('\u0085' or '\u2028' or '\u2029');
            if (plain) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(key, 0, i, key.Length + 8);
            sb.Append('%').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb?.ToString() ?? key;
    }

    public static bool TryUnescapeKey(string text, out string key)
    {
        key = text;
        if (text.IndexOf('%') < 0) return true;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '%') { sb.Append(text[i]); continue; }
            if (i + 5 > text.Length || !ushort.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                return false;
            sb.Append((char)code);
            i += 4;
        }
        key = sb.ToString();
        return true;
    }

    /// <summary>The header's lines, as written and as hashed.</summary>
    internal static string HeaderText(RecordingHeader h)
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append(' ').Append(Format.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("game ").Append(h.GameVersion).Append('\n');
        sb.Append("seed ").Append(h.Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("scene ").Append(h.Scene).Append('\n');
        sb.Append(h.Options.Length == 0 ? "options" : "options " + h.Options).Append('\n');
        sb.Append("prefs");
        foreach (var (k, v) in h.Prefs.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(' ').Append(EscapeKey(k)).Append('=').Append(v.ToString(CultureInfo.InvariantCulture));
        sb.Append('\n');
        sb.Append(h.Start.Length == 0 ? "start" : "start " + h.Start).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// This frame's input as Input holds it, before any overlay hides the pointer, as one frame
    /// line with its line break; gives the bytes written. Allocates nothing.
    /// </summary>
    internal static int FormatFrame(Span<byte> to, float step)
    {
        int n = 0;
        Put(to, ref n, "f "u8); PutFloat(to, ref n, step);
        Put(to, ref n, " "u8); PutInt(to, ref n, Camera.ViewportWidth);
        Put(to, ref n, " "u8); PutInt(to, ref n, Camera.ViewportHeight);
        var mouse = Input.mousePosition;
        Put(to, ref n, " "u8); PutFloat(to, ref n, mouse.X);
        Put(to, ref n, " "u8); PutFloat(to, ref n, mouse.Y);
        int flags = (Input.RawMouseDown ? 1 : 0) | (Input.RawMouseHeld ? 2 : 0) | (Input.RawMouseUp ? 4 : 0) | (Input.focus ? 8 : 0);
        Put(to, ref n, " "u8); PutInt(to, ref n, flags);
        for (int i = 0; i < Input.RawTouchCount; i++)
        {
            var t = Input.GetTouch(i);
            Put(to, ref n, " t "u8); PutInt(to, ref n, t.fingerId);
            Put(to, ref n, " "u8); PutInt(to, ref n, (int)t.phase);
            Put(to, ref n, " "u8); PutFloat(to, ref n, t.position.X);
            Put(to, ref n, " "u8); PutFloat(to, ref n, t.position.Y);
        }
        for (int i = 0; i < Input.KeyCount; i++)
        {
            Put(to, ref n, " k "u8); PutInt(to, ref n, (int)Input.GetKey(i));
        }
        if (Input.KeysHeld != PointerKeys.None)
        {
            Put(to, ref n, " h "u8); PutInt(to, ref n, (int)Input.KeysHeld);
        }
        var pad = Input.Pad;
        if (pad.Connected)
        {
            Put(to, ref n, " p "u8); PutFloat(to, ref n, pad.Stick.X);
            Put(to, ref n, " "u8); PutFloat(to, ref n, pad.Stick.Y);
            Put(to, ref n, " "u8); PutInt(to, ref n, (int)pad.Held);
        }
        Put(to, ref n, "\n"u8);
        return n;

        static void Put(Span<byte> to, ref int n, ReadOnlySpan<byte> s) { s.CopyTo(to[n..]); n += s.Length; }
        static void PutInt(Span<byte> to, ref int n, int v) { v.TryFormat(to[n..], out int w, default, CultureInfo.InvariantCulture); n += w; }
        static void PutFloat(Span<byte> to, ref int n, float v) { v.TryFormat(to[n..], out int w, "R", CultureInfo.InvariantCulture); n += w; }
    }

    /// <summary>One frame line (without its line break); false when it is not one this game writes.</summary>
    internal static bool TryParseFrame(ReadOnlySpan<byte> line, out FrameInput f)
    {
        f = default;
        var p = new Tokens(line);
        if (!p.Next(out var tag) || !tag.SequenceEqual("f"u8)) return false;
        if (!p.Float(out f.Step) || !(f.Step >= 0 && f.Step <= 3600)) return false;   // the frame clamps a stall itself
        if (!p.Int(out f.ViewWidth) || !p.Int(out f.ViewHeight) || f.ViewWidth < 1 || f.ViewHeight < 1 ||
            f.ViewWidth > 100_000 || f.ViewHeight > 100_000) return false;
        if (!p.Float(out var mx) || !p.Float(out var my)) return false;
        f.Mouse = new Vector2(mx, my);
        if (!p.Int(out var flags) || flags < 0 || flags > 15) return false;
        f.Down = (flags & 1) != 0; f.Held = (flags & 2) != 0; f.Up = (flags & 4) != 0; f.Focus = (flags & 8) != 0;
        Span<Touch> touches = stackalloc Touch[10];
        Span<Key> keys = stackalloc Key[32];
        int nt = 0, nk = 0;
        while (p.Next(out tag))
        {
            if (tag.SequenceEqual("t"u8))
            {
                if (nt == touches.Length || !p.Int(out var id) || !p.Int(out var phase) || phase < 0 || phase > (int)TouchPhase.Canceled ||
                    !p.Float(out var x) || !p.Float(out var y)) return false;
                touches[nt++] = new Touch { fingerId = id, phase = (TouchPhase)phase, position = new Vector2(x, y) };
            }
            else if (tag.SequenceEqual("k"u8))
            {
                if (nk == keys.Length || !p.Int(out var code) || code < 0 || code > 1000) return false;
                keys[nk++] = (Key)code;
            }
            else if (tag.SequenceEqual("h"u8))
            {
                if (f.KeysHeld != PointerKeys.None || !p.Int(out var held) || held <= 0 || held > 31) return false;
                f.KeysHeld = (PointerKeys)held;
            }
            else if (tag.SequenceEqual("p"u8))
            {
                if (f.Pad.Connected || !p.Float(out var sx) || !p.Float(out var sy) || !p.Int(out var held) ||
                    !(MathF.Abs(sx) <= 1 && MathF.Abs(sy) <= 1) || held < 0 || held > 127) return false;
                f.Pad = new PadState { Connected = true, Stick = new Vector2(sx, sy), Held = (PadButtons)held };
            }
            else return false;
        }
        if (!p.AtEnd) return false;
        if (nt > 0) f.Touches = touches[..nt].ToArray();
        if (nk > 0) f.Keys = keys[..nk].ToArray();
        return true;
    }

    /// <summary>Words split by single spaces; an empty word (two spaces, a space at either end) is damage.</summary>
    private ref struct Tokens
    {
        private ReadOnlySpan<byte> rest;
        private bool done, bad;

        public Tokens(ReadOnlySpan<byte> line) { rest = line; done = line.IsEmpty; }

        public readonly bool AtEnd => done && !bad;

        public bool Next(out ReadOnlySpan<byte> word)
        {
            word = default;
            if (done) return false;
            int sp = rest.IndexOf((byte)' ');
            if (sp < 0) { word = rest; done = true; }
            else { word = rest[..sp]; rest = rest[(sp + 1)..]; if (rest.IsEmpty) bad = done = true; }
            if (word.IsEmpty) { bad = done = true; return false; }
            return true;
        }

        public bool Int(out int v)
        {
            v = 0;
            return Next(out var w) && int.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
        }

        public bool Float(out float v)
        {
            v = 0;
            return Next(out var w) && float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        }
    }
}
