using System.Text.Json;

namespace Bubbles.Platform.Desktop;

/// <summary>A screen's rectangle in the desktop's pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);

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

    /// <summary>The remembered settings, or null when there are none that can be used.</summary>
    public static WindowSettings? Load(string folder)
    {
        var path = PathIn(folder);
        PrefsFile.RemoveStaleTemps(folder, FileName);
        var read = PrefsFile.Read(path, MaxFileBytes, out var bytes, out var problem);
        if (read == PrefsFile.Outcome.Absent) return null;
        if (read == PrefsFile.Outcome.Refused)
        {
            Log.Warning("window settings file " + path + " " + problem + "; the window opens at its first size");
            return null;
        }
        var settings = Parse(bytes!);
        if (settings != null) return settings;
        try
        {
            var aside = PrefsFile.SetAside(path);
            Log.Warning("window settings file " + path + " could not be read; kept as " + aside + "; the window opens at its first size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("window settings file " + path + " could not be read and could not be set aside (" + e.Message + "); the window opens at its first size");
        }
        return null;
    }

    /// <summary>All five values, each of its kind, nothing else; a size must be at least a pixel.</summary>
    /// <remarks>Read with the plain reader: the serializer's first use costs a start tens of milliseconds.</remarks>
    internal static WindowSettings? Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            var r = new Utf8JsonReader(utf8);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            int? x = null, y = null, w = null, h = null;
            bool? full = null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                int key = r.ValueTextEquals("x"u8) ? 0 : r.ValueTextEquals("y"u8) ? 1 : r.ValueTextEquals("width"u8) ? 2
                    : r.ValueTextEquals("height"u8) ? 3 : r.ValueTextEquals("fullscreen"u8) ? 4 : -1;
                if (key < 0 || !r.Read()) return null;
                if (key == 4)
                {
                    if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return null;
                    full = r.GetBoolean();
                    continue;
                }
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v)) return null;
                if (key == 0) x = v;
                else if (key == 1) y = v;
                else if (key == 2) w = v;
                else h = v;
            }
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) return null;
            if (x == null || y == null || w == null || h == null || full == null || w <= 0 || h <= 0) return null;
            return new WindowSettings { X = x.Value, Y = y.Value, Width = w.Value, Height = h.Value, Fullscreen = full.Value };
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The file's text: indented, camel-case names, as it has always been written.</summary>
    internal byte[] ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var j = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteNumber("x"u8, X);
            j.WriteNumber("y"u8, Y);
            j.WriteNumber("width"u8, Width);
            j.WriteNumber("height"u8, Height);
            j.WriteBoolean("fullscreen"u8, Fullscreen);
            j.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the settings; a folder that cannot be written costs them, with one warning.</summary>
    public void Save(string folder)
    {
        var path = PathIn(folder);
        var tmp = Path.Combine(folder, PrefsFile.TempName(FileName));
        try
        {
            PrefsFile.WriteAtomically(path, tmp, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            Log.Warning("cannot save the window settings in " + folder + " (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Whether a window placed here can be seen and grabbed: a stretch of its top edge lies on one
    /// of the screens. A place remembered from a screen that is gone is not used.
    /// </summary>
    public static bool Reachable(int x, int y, int width, IReadOnlyList<ScreenRect> screens)
    {
        int need = Math.Min(GrabWidth, Math.Max(1, width));
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            long left = Math.Max(x, s.X), right = Math.Min((long)x + width, (long)s.X + s.Width);
            if (right - left >= need && y >= s.Y && (long)y + GrabHeight <= (long)s.Y + s.Height) return true;
        }
        return false;
    }
}
