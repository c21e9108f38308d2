using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bubbles.Platform;

/// <summary>
/// Integers by key in one small JSON file. Each write replaces the file atomically (temporary
/// file, fsync, rename, directory fsync), so a crash leaves the old file or the new one.
/// A file that cannot be read is kept aside; a folder that cannot be written leaves the
/// values in memory. Each trouble is logged once.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private bool writeWarned;

    public string? Folder { get; }
    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileName);
    public bool InMemoryOnly { get; private set; }

    /// <summary>Test seam: runs between writing the temporary file and the rename.</summary>
    internal Action<string>? BeforeRename;

    private PrefsStore(string? folder) { Folder = folder; InMemoryOnly = folder == null; }

    public static PrefsStore InMemory() => new(null);

    public static PrefsStore Open(string folder)
    {
        var s = new PrefsStore(folder);
        s.Load();
        return s;
    }

    /// <summary>--data-dir, else $XDG_DATA_HOME/bubbles, else ~/.local/share/bubbles.</summary>
    public static string DefaultFolder() => Xdg.GameFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));

    private void Load()
    {
        var path = FilePath!;
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot read " + path + " (" + e.Message + "); starting from defaults");
            return;
        }
        if (!TryParse(text, values))
        {
            values.Clear();
            var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
            // A second bad file within the same second must not fail the move and be overwritten later.
            var aside = stamp;
            for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n;
            try
            {
                File.Move(path, aside, overwrite: false);
                Log.Warning("preferences file " + path + " could not be read; kept as " + aside + "; starting from defaults");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left where it is: it will be replaced only by the next successful write.
                Log.Warning("preferences file " + path + " could not be read and could not be set aside (" + e.Message + "); starting from defaults");
            }
        }
    }

    private static bool TryParse(string text, Dictionary<string, int> into)
    {
        try
        {
            // Anything but an object of whole numbers (an array, a string, 1.5, "null") fails here.
            var read = JsonSerializer.Deserialize(text, PrefsJson.Default.DictionaryStringInt32);
            if (read == null) return false;
            foreach (var (k, v) in read) into[k] = v;
            return true;
        }
        catch (JsonException) { return false; }
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    private void Save()
    {
        if (Folder == null) return;
        var path = FilePath!;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, PrefsJson.Default.SortedDictionaryStringInt32);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            SyncFolder(Folder);
            InMemoryOnly = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            if (!writeWarned)
            {
                writeWarned = true;
                Log.Warning("cannot save preferences in " + Folder + " (" + e.Message + "); best scores are kept for this run only");
            }
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc")] private static extern int fsync(int fd);
    [DllImport("libc")] private static extern int close(int fd);

    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open(folder, 0);   // O_RDONLY
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

/// <summary>
/// The file's shape, serialized by generated code: no reflection, so the trimmed native build
/// reads and writes it exactly as the JIT build does.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class PrefsJson : JsonSerializerContext;

/// <summary>The store as the game code calls it.</summary>
public static class PlayerPrefs
{
    public static PrefsStore Store = PrefsStore.InMemory();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
}
