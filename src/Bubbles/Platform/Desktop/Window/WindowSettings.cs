using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// The window's place, size and full-screen state, remembered between runs in window.json beside
/// the preferences (prefs.json holds only the scores). Written atomically as they are; a file
/// that cannot be read is set aside with one warning and the window opens as it does the first
/// time. In full screen the place and size are those the window goes back to.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";
    /// <summary>Far above any real file: a bigger one is not read.</summary>
    private const int MaxFileBytes = 64 * 1024;
    /// <summary>How much of the window's top edge must lie on one screen for a player to grab it.</summary>
    public const int GrabWidth = 64, GrabHeight = 16;

    public required int X { get; init; }
    public required int Y { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required bool Fullscreen { get; init; }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Temporary files that writers killed mid-save left behind.</summary>
    public static void RemoveStaleTemps(string folder) => StoredFile.RemoveStaleTemps(folder, FileName);

    /// <summary>The remembered settings, or null when there are none that can be used.</summary>
    public static WindowSettings? Load(string folder) => Load(folder, out _);

    /// <summary>
    /// As <see cref="Load(string)"/>; leaveAlone says the file is there but was refused (not a
    /// regular file, too large, unreadable): it must not be replaced at exit.
    /// </summary>
    public static WindowSettings? Load(string folder, out bool leaveAlone)
    {
        leaveAlone = false;
        var path = PathIn(folder);
        var read = StoredFile.Read(path, MaxFileBytes, out var bytes, out var problem);
        if (read == StoredFile.Outcome.Absent) return null;
        if (read == StoredFile.Outcome.Refused)
        {
            leaveAlone = true;
            Log.Warning("window settings file " + Log.QuotePath(path) + " " + problem + "; it is left as it is and the window opens at its first size");
            return null;
        }
        var settings = Parse(bytes!);
        if (settings != null) return settings;
        try
        {
            var aside = StoredFile.SetAside(path);
            Log.Warning("window settings file " + Log.QuotePath(path) + " could not be read; kept as " + Log.QuotePath(aside) + "; the window opens at its first size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("window settings file " + Log.QuotePath(path) + " could not be read and could not be set aside (" + e.Message + "); the window opens at its first size");
        }
        return null;
    }

    /// <summary>All five values, each of its kind, nothing else; a size must be at least a pixel.</summary>
    /// <remarks>
    /// Read by hand, strictly as JSON: the runtime's JSON reader costs a start over ten
    /// milliseconds the first time it runs, for a file of five numbers.
    /// </remarks>
    internal static WindowSettings? Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var j = new FlatJson(utf8);
        int? x = null, y = null, w = null, h = null;
        bool? full = null;
        if (!j.Take((byte)'{')) return null;
        if (!j.Take((byte)'}'))
        {
            do
            {
                if (j.Name() is not string name || !j.Take((byte)':')) return null;
                if (name == "fullscreen")
                {
                    if (j.Bool() is not bool b) return null;
                    full = b;
                    continue;
                }
                if (j.Int() is not int v) return null;
                switch (name)
                {
                    case "x": x = v; break;
                    case "y": y = v; break;
                    case "width": w = v; break;
                    case "height": h = v; break;
                    default: return null;
                }
            } while (j.Take((byte)','));
            if (!j.Take((byte)'}')) return null;
        }
        if (!j.AtEnd) return null;
        if (x == null || y == null || w == null || h == null || full == null || w <= 0 || h <= 0) return null;
        return new WindowSettings { X = x.Value, Y = y.Value, Width = w.Value, Height = h.Value, Fullscreen = full.Value };
    }

    /// <summary>Just enough of a JSON reader for one object of names, whole numbers and booleans.</summary>
    private ref struct FlatJson
    {
        private readonly ReadOnlySpan<byte> s;
        private int i;

        public FlatJson(ReadOnlySpan<byte> utf8) { s = utf8; i = 0; }

        private void Space()
        {
            while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++;
        }

        public bool AtEnd { get { Space(); return i == s.Length; } }

        public bool Take(byte c)
        {
            Space();
            if (i < s.Length && s[i] == c) { i++; return true; }
            return false;
        }

        /// <summary>
        /// A quoted name, escapes undone. Only ASCII names are of any use here, so one with other
        /// characters counts as invalid, as does anything that is not a JSON string.
        /// </summary>
        public string? Name()
        {
            if (!Take((byte)'"')) return null;
            Span<char> name = stackalloc char[16];
            int n = 0;
            while (i < s.Length)
            {
                int c = s[i++];
                if (c == '"') return new string(name[..n]);
                if (c < 0x20 || c >= 0x80) return null;
                if (c == '\\')
                {
                    if (i >= s.Length) return null;
                    c = s[i++] switch
                    {
                        (byte)'"' => '"',
                        (byte)'\\' => '\\',
                        (byte)'/' => '/',
                        (byte)'b' => '\b',
                        (byte)'f' => '\f',
                        (byte)'n' => '\n',
                        (byte)'r' => '\r',
                        (byte)'t' => '\t',
                        (byte)'u' => Hex4(),
                        _ => -1,
                    };
                    if (c < 0 || c >= 0x80) return null;
                }
                if (n == name.Length) return null;   // longer than any name here
                name[n++] = (char)c;
            }
            return null;
        }

        private int Hex4()
        {
            if (i + 4 > s.Length || !int.TryParse(s.Slice(i, 4), System.Globalization.NumberStyles.AllowHexSpecifier,
                    System.Globalization.CultureInfo.InvariantCulture, out int code)) return -1;
            i += 4;
            return code;
        }

        /// <summary>A JSON number that is a whole number within an int, written without a fraction or exponent.</summary>
        public int? Int()
        {
            Space();
            int start = i;
            if (i < s.Length && s[i] == (byte)'-') i++;
            int digits = i;
            while (i < s.Length && s[i] >= (byte)'0' && s[i] <= (byte)'9') i++;
            int n = i - digits;
            if (n == 0 || (n > 1 && s[digits] == (byte)'0')) return null;
            if (i < s.Length && s[i] is (byte)'.' or (byte)'e' or (byte)'E') return null;
            return int.TryParse(s[start..i], System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : null;
        }

        public bool? Bool()
        {
            Space();
            if (s[i..].StartsWith("true"u8)) { i += 4; return true; }
            if (s[i..].StartsWith("false"u8)) { i += 5; return false; }
            return null;
        }
    }

    /// <summary>The file's text: indented, camel-case names, as it has always been written.</summary>
    internal byte[] ToJson()
    {
        var nl = Environment.NewLine;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return System.Text.Encoding.UTF8.GetBytes(string.Concat(
            "{" + nl + "  \"x\": ", X.ToString(inv), "," + nl + "  \"y\": ", Y.ToString(inv),
            "," + nl + "  \"width\": ", Width.ToString(inv), "," + nl + "  \"height\": ", Height.ToString(inv),
            "," + nl + "  \"fullscreen\": " + (Fullscreen ? "true" : "false") + nl + "}"));
    }

    /// <summary>Writes the settings; a folder that cannot be written costs them, with one warning.</summary>
    public void Save(string folder)
    {
        var path = PathIn(folder);
        var tmp = Path.Combine(folder, StoredFile.TempName(FileName));
        try
        {
            StoredFile.WriteAtomically(path, tmp, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            Log.Warning("cannot save the window settings in " + Log.QuotePath(folder) + " (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Whether a window placed here can be seen and grabbed: a stretch of its top edge lies on one
    /// of the screens. A place remembered from a screen that is gone is not used.
    /// </summary>
    public static bool Reachable(int x, int y, int width, IReadOnlyList<ScreenRect> screens) => ReachableOn(x, y, width, screens) >= 0;

    /// <summary>The first screen on which the top edge of a window placed here can be grabbed, or -1.</summary>
    private static int ReachableOn(int x, int y, int width, IReadOnlyList<ScreenRect> screens)
    {
        int need = Math.Min(GrabWidth, Math.Max(1, width));
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            long left = Math.Max(x, s.X), right = Math.Min((long)x + width, (long)s.X + s.Width);
            if (right - left >= need && y >= s.Y && (long)y + GrabHeight <= (long)s.Y + s.Height) return i;
        }
        return -1;
    }

    /// <summary>Where and how large the window opens again; no place means the window system chooses.</summary>
    public readonly record struct Fitted(int Width, int Height, int? X, int? Y);

    /// <summary>
    /// The remembered size, no larger than the screen the window will be on (the one its place
    /// can be grabbed on, else the current one) and no smaller than the least size; the remembered
    /// place where it can be grabbed. A size that had to shrink moves the window wholly onto that
    /// screen: one as large as the screen left at its old place would hang off it.
    /// </summary>
    public Fitted Fit(IReadOnlyList<ScreenRect> screens, int current, int minWidth, int minHeight)
    {
        int on = ReachableOn(X, Y, Math.Max(minWidth, Width), screens);
        int target = on >= 0 ? on : current;
        if (target < 0 || target >= screens.Count) return new Fitted(Math.Max(minWidth, Width), Math.Max(minHeight, Height), null, null);
        var s = screens[target];
        int w = Math.Clamp(Width, minWidth, Math.Max(minWidth, s.Width));
        int h = Math.Clamp(Height, minHeight, Math.Max(minHeight, s.Height));
        if (on < 0) return new Fitted(w, h, null, null);
        if (w == Width && h == Height) return new Fitted(w, h, X, Y);
        return new Fitted(w, h, (int)Math.Clamp(X, s.X, Math.Max(s.X, (long)s.X + s.Width - w)),
            (int)Math.Clamp(Y, s.Y, Math.Max(s.Y, (long)s.Y + s.Height - h)));
    }
}
