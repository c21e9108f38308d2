using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;

namespace Bubbles.Platform.Recordings;

/// <summary>
/// Reads a recording in two passes over one open file: the first checks all of it (header, every
/// frame, the end, the checksum of every byte) and keeps nothing but the header and the end
/// state; the second gives the frames one by one as the replay plays them. Its memory does not
/// grow with the file.
/// </summary>
public sealed class RecordingReader : IDisposable
{
    private readonly Stream stream;
    private readonly long framesStart;
    private LineReader? frames;
    private int read;
    /// <summary>The checksum of each chunk of frames as checked: a chunk is played only once it is read again and found the same.</summary>
    private readonly List<byte[]> chunkSums;
    private readonly byte[] chunk = new byte[ChunkBytes + Recording.MaxLine + 1];
    private int chunkLength, chunkAt, chunksRead;
    private readonly IncrementalHash chunkHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>A chunk of frames ends after this many frames, or the first line that takes it to this many bytes.</summary>
    private const int ChunkFrames = 1024, ChunkBytes = 1 << 16;

    public RecordingHeader Header { get; }
    public int FrameCount { get; }
    /// <summary>The state the recorded run ended in, one item a line.</summary>
    public string EndState { get; }

    private RecordingReader(Stream stream, RecordingHeader header, long framesStart, int frameCount, string endState, List<byte[]> chunkSums)
    {
        this.stream = stream;
        this.chunkSums = chunkSums;
        this.framesStart = framesStart;
        Header = header;
        FrameCount = frameCount;
        EndState = endState;
    }

    /// <summary>The file checked whole, or null with a line that says why it cannot be played.</summary>
    public static RecordingReader? Open(string path, string expectedVersion, out string? error) =>
        Open(path, expectedVersion, out error, out _);

    /// <summary>As Open; otherBuild tells a file of another build or format from a damaged one.</summary>
    public static RecordingReader? Open(string path, string expectedVersion, out string? error, out bool otherBuild)
    {
        otherBuild = false;
        var opened = StoredFile.Open(path, Recording.MaxBytes, out var stream, out error);
        if (opened == StoredFile.Outcome.Absent) error = "does not exist";
        if (opened != StoredFile.Outcome.Read) return null;
        return Open(stream!, expectedVersion, out error, out otherBuild);
    }

    /// <summary>As Open(path), from a stream that can seek; the reader owns it either way.</summary>
    public static RecordingReader? Open(Stream stream, string expectedVersion, out string? error) =>
        Open(stream, expectedVersion, out error, out _);

    public static RecordingReader? Open(Stream stream, string expectedVersion, out string? error, out bool otherBuild)
    {
        RecordingReader? r = null;
        otherBuild = false;
        try
        {
            r = Check(stream, expectedVersion, out error, out otherBuild);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot be read (" + e.Message + ")";
        }
        if (r == null) stream.Dispose();
        return r;
    }

    private static readonly string TooLarge =
        "is too large (more than " + Recording.MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes)";

    private static RecordingReader? Check(Stream stream, string expectedVersion, out string? error, out bool otherBuild)
    {
        error = null;
        otherBuild = false;
        var lines = new LineReader(stream);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);

        // A line as text, hashed; null at the end of the file, or when it is too long or not text.
        int got = lines.Read(out var first, out _);
        if (got <= 0 || !first.StartsWith(Encoding.ASCII.GetBytes(Recording.Magic + " ")))
            return Fail(out error, "is not a Bubbles recording");
        hash.AppendData(lines.LastWithBreak);
        var formatText = Encoding.ASCII.GetString(first[(Recording.Magic.Length + 1)..]);
        otherBuild = formatText != Recording.Format.ToString(CultureInfo.InvariantCulture);
        if (otherBuild)
            return Fail(out error, "is a recording of format " + Log.Quote(formatText) + "; this game reads format " + Recording.Format);

        string[] names = { "game", "seed", "scene", "options", "prefs", "start" };
        var header = new string?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            got = lines.Read(out var line, out _);
            if (got == 0) return Fail(out error, "is cut short (no frames)");
            if (got < 0) return Fail(out error, "has a damaged header");
            hash.AppendData(lines.LastWithBreak);
            string text;
            try { text = strict.GetString(line); }
            catch (DecoderFallbackException) { return Fail(out error, "has a damaged header"); }
            header[i] = text == names[i] ? "" : text.StartsWith(names[i] + " ", StringComparison.Ordinal) ? text[(names[i].Length + 1)..] : null;
            if (header[i] == null) return Fail(out error, "has a damaged header");
        }
        var version = header[0]!;
        otherBuild = version != expectedVersion;
        if (otherBuild)
            return Fail(out error, "was made by another build of the game (" + Log.Quote(version) + "); this is " + expectedVersion);
        if (!int.TryParse(header[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            return Fail(out error, "has a damaged header (seed " + Log.Quote(header[1]!) + ")");
        var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in header[4]!.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq < 0 || !Recording.TryUnescapeKey(entry[..eq], out var key) ||
                !int.TryParse(entry.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                return Fail(out error, "has a damaged header (prefs " + Log.Quote(entry) + ")");
            prefs[key] = v;
        }
        long framesStart = lines.Position;

        // The frames, checked and dropped; the first bad one is told only if the checksum holds,
        // since a checksum that fails says more of random damage.
        int count = 0;
        string? badFrame = null;
        int? endCount = null;
        var chunkSums = new List<byte[]>();
        using var chunkHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        int inChunk = 0, chunkBytes = 0;
        while (true)
        {
            got = lines.Read(out var line, out _);
            if (got == 0) return Fail(out error, "is cut short (no end line)");
            if (got < 0) return Fail(out error, "has a damaged frame " + (count + 1).ToString(CultureInfo.InvariantCulture) + " (a line too long)");
            hash.AppendData(lines.LastWithBreak);
            if (lines.Position > Recording.MaxBytes) return Fail(out error, TooLarge);
            if (line.StartsWith("end "u8))
            {
                if (int.TryParse(line[4..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) endCount = n;
                else return Fail(out error, "has a damaged end line");
                if (inChunk > 0) chunkSums.Add(chunkHash.GetHashAndReset());
                break;
            }
            count++;
            chunkHash.AppendData(lines.LastWithBreak);
            chunkBytes += lines.LastWithBreak.Length;
            if (++inChunk == ChunkFrames || chunkBytes >= ChunkBytes)
            {
                chunkSums.Add(chunkHash.GetHashAndReset());
                inChunk = chunkBytes = 0;
            }
            if (badFrame == null && !Recording.TryParseFrame(line, out _))
                badFrame = "has a damaged frame " + count.ToString(CultureInfo.InvariantCulture) + ": " + Log.Quote(Encoding.UTF8.GetString(line));
        }

        var state = new StringBuilder();
        while (true)
        {
            got = lines.Read(out var line, out _);
            if (got == 0) return Fail(out error, "is cut short (no checksum)");
            if (got < 0) return Fail(out error, "has a damaged end state");
            if (line.StartsWith("sha256 "u8))
            {
                var sum = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (!line[7..].SequenceEqual(Encoding.ASCII.GetBytes(sum)))
                    return Fail(out error, "is damaged (its checksum does not match)");
                if (lines.Read(out _, out _) != 0) return Fail(out error, "is damaged (more follows its checksum)");
                break;
            }
            hash.AppendData(lines.LastWithBreak);
            if (!line.StartsWith("state "u8)) return Fail(out error, "has a damaged end state");
            try
            {
                if (state.Length > 0) state.Append('\n');
                state.Append(strict.GetString(line[6..]));
            }
            catch (DecoderFallbackException) { return Fail(out error, "has a damaged end state"); }
        }
        if (badFrame != null) return Fail(out error, badFrame);
        if (endCount != count)
            return Fail(out error, "is cut short or damaged (" + count.ToString(CultureInfo.InvariantCulture) + " frames of " +
                endCount!.Value.ToString(CultureInfo.InvariantCulture) + ")");
        if (lines.Position > Recording.MaxBytes) return Fail(out error, TooLarge);

        var h = new RecordingHeader(version, seed, header[2]!, header[3]!, prefs, header[5]!);
        return new RecordingReader(stream, h, framesStart, count, state.ToString(), chunkSums);

        static RecordingReader? Fail(out string? error, string why)
        {
            error = why;
            return null;
        }
    }

    /// <summary>
    /// The next frame, in order. False when all have been given, or when the file no longer holds
    /// what was checked (it changed under the replay).
    /// </summary>
    public bool TryNext(out FrameInput f)
    {
        f = default;
        if (read >= FrameCount) return false;
        try
        {
            if (frames == null)
            {
                stream.Seek(framesStart, SeekOrigin.Begin);
                frames = new LineReader(stream);
            }
            if (chunkAt == chunkLength && !NextChunk()) return false;
            var rest = chunk.AsSpan(chunkAt, chunkLength - chunkAt);
            int nl = rest.IndexOf((byte)'\n');
            if (nl < 0 || !Recording.TryParseFrame(rest[..nl], out f)) return false;
            chunkAt += nl + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
        read++;
        return true;
    }

    /// <summary>
    /// The next chunk of frames read into memory and checked against its checksum before any of
    /// it plays: a file rewritten in place under the replay is caught before a changed frame is
    /// played, not after.
    /// </summary>
    private bool NextChunk()
    {
        chunkLength = chunkAt = 0;
        if (chunksRead >= chunkSums.Count) return false;
        for (int n = 0; n < ChunkFrames && read + n < FrameCount && chunkLength < ChunkBytes; n++)
        {
            if (frames!.Read(out _, out _) <= 0) return false;
            var line = frames.LastWithBreak;
            line.CopyTo(chunk.AsSpan(chunkLength));
            chunkLength += line.Length;
        }
        chunkHash.AppendData(chunk.AsSpan(0, chunkLength));
        if (!chunkHash.GetHashAndReset().AsSpan().SequenceEqual(chunkSums[chunksRead++])) return false;
        return true;
    }

    public void Dispose()
    {
        stream.Dispose();
        chunkHash.Dispose();
    }

    /// <summary>Lines of at most Recording.MaxLine bytes out of a stream, through one buffer.</summary>
    private sealed class LineReader
    {
        private readonly Stream s;
        private readonly byte[] buf = new byte[Recording.MaxLine + 1];
        private int start, end, lastStart, lastLength;
        private bool eof;

        /// <summary>Bytes given out so far, line breaks included.</summary>
        public long Position { get; private set; }

        public LineReader(Stream s) => this.s = s;

        /// <summary>The last line read with its line break, as the checksum takes it.</summary>
        public ReadOnlySpan<byte> LastWithBreak => buf.AsSpan(lastStart, lastLength);

        /// <summary>1 and the line without its break; 0 at the end; -1 for a line too long.</summary>
        public int Read(out ReadOnlySpan<byte> line, out bool noBreak)
        {
            line = default;
            noBreak = false;
            while (true)
            {
                int nl = buf.AsSpan(start, end - start).IndexOf((byte)'\n');
                if (nl >= 0)
                {
                    line = buf.AsSpan(start, nl);
                    Take(nl + 1);
                    return 1;
                }
                if (eof)
                {
                    if (start == end) return 0;
                    line = buf.AsSpan(start, end - start);
                    noBreak = true;
                    Take(end - start);
                    return 1;
                }
                if (end - start == buf.Length) return -1;
                if (start > 0)
                {
                    Buffer.BlockCopy(buf, start, buf, 0, end - start);
                    end -= start;
                    start = 0;
                }
                int n = s.Read(buf, end, buf.Length - end);
                if (n <= 0) eof = true;
                else end += n;
            }
        }

        private void Take(int n)
        {
            lastStart = start;
            lastLength = n;
            start += n;
            Position += n;
        }
    }
}
