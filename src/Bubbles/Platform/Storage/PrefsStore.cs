using System.Globalization;
using System.Text.Json;
using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Storage;

/// <summary>
/// Integers by key in one small JSON file that several games on one folder may share. Each save
/// is a <see cref="SharedFile.Update"/>: under the file's lock, this store's changes since its last
/// save are merged into the file as it stands then (a set value replaces, a raised one never
/// lowers, and keys this store did not change keep what another game wrote), and the file is
/// replaced atomically, so a crash leaves the old file or the new one. A file that does not parse
/// is kept aside, with every valid entry kept; a file that exists but cannot be read, is not a
/// regular file or is too large is never read, replaced or moved: the run keeps its scores in
/// memory. A folder that cannot be written leaves the values in memory too, and a later save
/// tries again with every change not yet written. Each trouble is logged once. What this store
/// reads stays what it loaded and changed: other games' saves reach it at its next start.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    /// <summary>Far above any real file; a larger one is not read (a link to /dev/zero would never end).</summary>
    public const int MaxFileBytes = 1 << 20;
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    /// <summary>Changes not yet in the file, with whether each may only raise what is there.</summary>
    private readonly Dictionary<string, (int value, bool raise)> unsaved = new(StringComparer.Ordinal);
    private bool writeWarned;
    /// <summary>The file is there but was refused: never write over it.</summary>
    private bool leaveFileAlone;

    private readonly string fileName;
    private readonly Kind kind;

    /// <summary>What a store's file holds, as its warnings name it.</summary>
    /// <param name="File">"preferences file"</param>
    /// <param name="Saving">"preferences", as in "cannot save preferences in …"</param>
    /// <param name="Lost">what the player loses to a file that cannot be written: "best scores are kept for this run only"</param>
    public sealed record Kind(string File, string Saving, string Lost);

    public static readonly Kind Preferences = new("preferences file", "preferences", "best scores are kept for this run only");

    public string? Folder { get; }
    public string? FilePath => Folder == null ? null : Path.Combine(Folder, fileName);
    public bool InMemoryOnly { get; private set; }

    /// <summary>Test seam: runs between writing the temporary file and the rename.</summary>
    internal Action<string>? BeforeRename;

    private PrefsStore(string? folder, string fileName = FileName, Kind? kind = null)
    {
        Folder = folder;
        InMemoryOnly = folder == null;
        this.fileName = fileName;
        this.kind = kind ?? Preferences;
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

    /// <summary>
    /// The store of prefs.json in the folder, or of another file of integers by key kept the same
    /// way; the folder is made at the first save.
    /// </summary>
    public static PrefsStore Open(string folder, string fileName = FileName, Kind? kind = null)
    {
        var s = new PrefsStore(folder, fileName, kind);
        StoredFile.RemoveStaleTemps(folder, fileName);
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
            Log.Warning(kind.File + " " + Log.QuotePath(path) + " " + problem + "; it is left as it is and " + kind.Lost);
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
            Log.Warning(kind.File + " " + Log.QuotePath(path) + " could not be read in full and could not be set aside (" + e.Message + "); " + kept);
            return;
        }
        Log.Warning(kind.File + " " + Log.QuotePath(path) + " could not be read in full; kept as " + Log.QuotePath(aside) + "; " + kept);
        // The valid entries are the file from now on: a start that stopped here would find none.
        foreach (var (k, v) in values) unsaved[k] = (v, true);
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

    public void SetInt(string key, int value) => Change(key, value, raise: false);

    /// <summary>
    /// Stores the value unless a higher one is stored: in this store, or in the file by another
    /// game since. A best score only ever rises.
    /// </summary>
    public void RaiseInt(string key, int value)
    {
        if (values.TryGetValue(key, out var had) && had >= value) return;
        Change(key, value, raise: true);
    }

    private void Change(string key, int value, bool raise)
    {
        values[key] = value;
        unsaved[key] = (value, raise);
        if (!Deferred) Save();
    }

    /// <summary>
    /// While set, changes stay in memory until <see cref="Save()"/>: a game that writes a file
    /// beside its score saves both together.
    /// </summary>
    public bool Deferred { get; set; }

    /// <summary>Whether a change has not reached the file yet.</summary>
    public bool HasUnsaved => unsaved.Count > 0;

    /// <summary>The lock of the store's file, for a caller that changes another file with it; null for a store that writes nothing.</summary>
    public FileLock? Lock()
    {
        if (Folder == null || leaveFileAlone) return null;
        Directory.CreateDirectory(Folder);
        return FileLock.Take(FileLock.For(FilePath!));
    }

    /// <summary>
    /// The value the file holds under the key now, read under a lock the caller holds; null when
    /// the file has none or cannot be read.
    /// </summary>
    public int? OnDisk(FileLock held, string key)
    {
        if (held.Path != FileLock.For(FilePath!)) throw new ArgumentException("the lock held is not the store's", nameof(held));
        if (StoredFile.Read(FilePath!, MaxFileBytes, out var bytes, out _) != StoredFile.Outcome.Read) return null;
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        Parse(bytes!, read);
        return read.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>Writes the changes not yet written. False when they stay in memory only.</summary>
    public bool Save() => Save(null);

    /// <summary>As <see cref="Save()"/>, by a caller that holds the store's <see cref="Lock"/>.</summary>
    public bool Save(FileLock? held)
    {
        if (Folder == null || leaveFileAlone) return false;
        if (unsaved.Count == 0) return !InMemoryOnly;
        var path = FilePath!;
        try
        {
            var result = held == null ? SharedFile.Update(path, MaxFileBytes, Merge, out var problem, BeforeRename)
                : SharedFile.UpdateHeld(held, path, MaxFileBytes, Merge, out problem, BeforeRename);
            if (result == SharedFile.Result.Refused)
            {
                // Made unreadable by something else since it was read: left alone from now on.
                leaveFileAlone = true;
                InMemoryOnly = true;
                Log.Warning(kind.File + " " + Log.QuotePath(path) + " " + problem + "; it is left as it is and " + kind.Lost);
                return false;
            }
            unsaved.Clear();
            InMemoryOnly = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            if (!writeWarned)
            {
                writeWarned = true;
                Log.Warning("cannot save " + kind.Saving + " in " + Log.QuotePath(Folder) + " (" + e.Message + "); " + kind.Lost);
            }
            return false;
        }
    }

    /// <summary>This store's changes laid over the file as another game may have left it.</summary>
    private byte[]? Merge(byte[]? onDisk)
    {
        var merged = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (onDisk != null)
        {
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            if (Parse(onDisk, read) != 0)
            {
                // Damaged since this store read it: kept aside as a start would keep it, its valid entries merged.
                var aside = StoredFile.SetAside(FilePath!);
                Log.Warning(kind.File + " " + Log.QuotePath(FilePath!) + " could not be read in full; kept as " + Log.QuotePath(aside) +
                            "; kept its " + read.Count.ToString(CultureInfo.InvariantCulture) + " valid " + (read.Count == 1 ? "entry" : "entries"));
                onDisk = null;
            }
            foreach (var (k, v) in read) merged[k] = v;
        }
        bool same = onDisk != null;
        foreach (var (k, (v, raise)) in unsaved)
        {
            bool had = merged.TryGetValue(k, out var there);
            if (had && (there == v || (raise && there > v))) continue;
            merged[k] = v;
            same = false;
        }
        return same ? null : JsonSerializer.SerializeToUtf8Bytes(merged, PrefsJson.Default.SortedDictionaryStringInt32);
    }
}
