using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bubbles.Platform;

/// <summary>
/// Integers by key in one small JSON file. Each write replaces the file atomically (a temporary
/// file of this store's own, fsync, rename, directory fsync), so a crash leaves the old file or
/// the new one, and two games sharing a folder never write one temporary file; the later writer
/// wins. A file that does not parse is kept aside, with every valid entry kept; a file that
/// exists but cannot be read, is not a regular file or is too large is never read, replaced or
/// moved: the run keeps its scores in memory. A folder that cannot be written leaves the values
/// in memory too. Each trouble is logged once.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    /// <summary>Far above any real file; a larger one is not read (a link to /dev/zero would never end).</summary>
    public const int MaxFileBytes = 1 << 20;
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private bool writeWarned;
    /// <summary>The file is there but was refused: never write over it.</summary>
    private bool leaveFileAlone;
    private readonly string tempName;

    public string? Folder { get; }
    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileName);
    public bool InMemoryOnly { get; private set; }

    /// <summary>Test seam: runs between writing the temporary file and the rename.</summary>
    internal Action<string>? BeforeRename;

    private PrefsStore(string? folder)
    {
        Folder = folder;
        InMemoryOnly = folder == null;
        // The process id lets a later start tell a dead writer's leftover from a live one's file.
        tempName = FileName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." +
                   Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture) + ".tmp";
    }

    public static PrefsStore InMemory() => new(null);

    public static PrefsStore Open(string folder)
    {
        var s = new PrefsStore(folder);
        s.RemoveStaleTemps();
        s.Load();
        return s;
    }

    /// <summary>--data-dir, else $XDG_DATA_HOME/bubbles, else ~/.local/share/bubbles.</summary>
    public static string DefaultFolder() => Xdg.GameFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));

    private void Load()
    {
        var path = FilePath!;
        var read = PrefsFile.Read(path, MaxFileBytes, out var bytes, out var problem);
        if (read == PrefsFile.Outcome.Absent) return;
        if (read == PrefsFile.Outcome.Refused)
        {
            leaveFileAlone = true;
            InMemoryOnly = true;
            Log.Warning("preferences file " + path + " " + problem + "; it is left as it is and best scores are kept for this run only");
            return;
        }
        int bad = Parse(bytes!, values);
        if (bad == 0) return;
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        // A second bad file within the same second must not fail the move and be overwritten later.
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        var kept = values.Count == 0 ? "starting from defaults"
            : "kept its " + values.Count.ToString(CultureInfo.InvariantCulture) + " valid " + (values.Count == 1 ? "entry" : "entries");
        try
        {
            File.Move(path, aside, overwrite: false);
            Log.Warning("preferences file " + path + " could not be read in full; kept as " + aside + "; " + kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: it will be replaced only by the next successful write.
            Log.Warning("preferences file " + path + " could not be read in full and could not be set aside (" + e.Message + "); " + kept);
        }
    }

    /// <summary>
    /// Reads every whole-number entry of a JSON object into the map; returns how much of the file
    /// was not such an entry (0 for a clean file, -1 when it is not an object at all).
    /// </summary>
    internal static int Parse(ReadOnlySpan<byte> utf8, Dictionary<string, int> into)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return -1;
            int bad = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v)) into[key] = v;
                else
                {
                    bad++;
                    reader.Skip();   // an object or array value: past all of it
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return bad + 1;
            return bad;
        }
        catch (JsonException)
        {
            // Broken after some entries: those read so far are kept.
            return -1;
        }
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
        if (Folder == null || leaveFileAlone) return;
        var path = FilePath!;
        var tmp = Path.Combine(Folder, tempName);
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

    /// <summary>
    /// Temporary files whose writer is gone (a kill between write and rename) are removed; those
    /// of a game still running beside this one are its own business.
    /// </summary>
    private void RemoveStaleTemps()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.EnumerateFiles(Folder!, FileName + ".*tmp"))
            {
                var name = Path.GetFileName(f);
                if (!name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                var middle = name.Substring(FileName.Length + 1, Math.Max(0, name.Length - FileName.Length - 5));
                int dot = middle.IndexOf('.');
                var pid = dot < 0 ? middle : middle[..dot];
                // "prefs.json.tmp" is the shared name of older builds; no live writer owns it for sure.
                bool stale = name == FileName + ".tmp" ||
                             (int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && !ProcessRuns(id));
                if (!stale) continue;
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception) { return false; }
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
