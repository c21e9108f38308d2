using System.Globalization;
using System.Text.Json;
using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Storage;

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
        tempName = StoredFile.TempName(FileName);
    }

    public static PrefsStore InMemory() => new(null);

    /// <summary>A store that starts with these values and writes nothing (a replay's).</summary>
    public static PrefsStore InMemory(IReadOnlyDictionary<string, int> start)
    {
        var s = new PrefsStore(null);
        foreach (var (k, v) in start) s.values[k] = v;
        return s;
    }

    /// <summary>Every stored value.</summary>
    public IReadOnlyDictionary<string, int> All => values;

    public static PrefsStore Open(string folder)
    {
        var s = new PrefsStore(folder);
        StoredFile.RemoveStaleTemps(folder, FileName);
        s.Load();
        return s;
    }

    private void Load()
    {
        var path = FilePath!;
        var read = StoredFile.Read(path, MaxFileBytes, out var bytes, out var problem);
        if (read == StoredFile.Outcome.Absent) return;
        if (read == StoredFile.Outcome.Refused)
        {
            leaveFileAlone = true;
            InMemoryOnly = true;
            Log.Warning("preferences file " + Log.QuotePath(path) + " " + problem + "; it is left as it is and best scores are kept for this run only");
            return;
        }
        int bad = Parse(bytes!, values);
        if (bad == 0) return;
        var kept = values.Count == 0 ? "starting from defaults"
            : "kept its " + values.Count.ToString(CultureInfo.InvariantCulture) + " valid " + (values.Count == 1 ? "entry" : "entries");
        string aside;
        try
        {
            aside = StoredFile.SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: it will be replaced only by the next successful write.
            Log.Warning("preferences file " + Log.QuotePath(path) + " could not be read in full and could not be set aside (" + e.Message + "); " + kept);
            return;
        }
        Log.Warning("preferences file " + Log.QuotePath(path) + " could not be read in full; kept as " + Log.QuotePath(aside) + "; " + kept);
        // The valid entries are the file from now on: a start that stopped here would find none.
        if (values.Count > 0) Save();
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
                var key = KeyOf(ref reader);
                reader.Read();
                if (key != null && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v)) into[key] = v;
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

    /// <summary>The name of the entry, or null when it is no text at all (bytes that are not UTF-8, half a surrogate pair).</summary>
    private static string? KeyOf(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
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
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, PrefsJson.Default.SortedDictionaryStringInt32);
            StoredFile.WriteAtomically(path, tmp, bytes, BeforeRename);
            InMemoryOnly = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            if (!writeWarned)
            {
                writeWarned = true;
                Log.Warning("cannot save preferences in " + Log.QuotePath(Folder) + " (" + e.Message + "); best scores are kept for this run only");
            }
        }
    }

}
