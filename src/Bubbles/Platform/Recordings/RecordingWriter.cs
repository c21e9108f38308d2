using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Recordings;

/// <summary>
/// Writes a run as it is played: the header at once, a line a frame, the end state and checksum
/// last. A write that fails costs the recording, with one warning, never the game, as does one
/// the reader would refuse (a line or a file too long for it). A frame allocates nothing.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly RecordingOutput output;
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] buffer = new byte[1 << 16];
    private int used;
    private int frames;
    private long bytes;
    private bool finished;

    public int Frames => frames;
    /// <summary>Bytes of the recording so far.</summary>
    public long Bytes => bytes;
    /// <summary>A write failed; nothing more is written.</summary>
    public bool Failed { get; private set; }

    public RecordingWriter(RecordingOutput output, RecordingHeader header)
    {
        this.output = output;
        AppendLines(Encoding.UTF8.GetBytes(Recording.HeaderText(header)));
    }

    /// <summary>The frame about to run, from what Input holds and the frame's unscaled step.</summary>
    public void Capture(float step)
    {
        if (finished || Failed) return;
        Span<byte> line = stackalloc byte[Recording.MaxFrameLine];
        Append(line[..Recording.FormatFrame(line, step)], hashed: true);
        frames++;
        if (bytes > Recording.MaxBytes) Refuse(TooLong);
    }

    private static readonly string TooLong = "it has grown past the " + Recording.MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes a recording may hold";

    /// <summary>The end: without it the recording counts as cut short. False when it could not be written.</summary>
    public bool Finish(string endState)
    {
        if (finished || Failed) return false;
        finished = true;
        AppendLines(EndLines(endState));
        Append(Encoding.UTF8.GetBytes("sha256 " + Convert.ToHexStringLower(hash.GetHashAndReset()) + "\n"), hashed: false);
        if (!Failed && bytes > Recording.MaxBytes) Refuse(TooLong);
        if (Failed) return false;
        try
        {
            Flush();
            output.Commit();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>
    /// The run so far, ended here with this end state, written whole into a new file at
    /// <paramref name="path"/> and flushed to disk, while the recording goes on: a game keeps
    /// the run of a score at the moment it stores the score. False, with the file gone, when it
    /// cannot be written (a warning says why once); the recording itself is not touched.
    /// </summary>
    public bool Snapshot(string endState, string path)
    {
        if (finished || Failed || output.WrittenTo is not string sofar) return false;
        var end = EndLines(endState);
        if (HasLongLine(end) || bytes + end.Length > Recording.MaxBytes) return false;
        try
        {
            Flush();
            output.FlushToFile();
            using var hashSoFar = hash.Clone();
            hashSoFar.AppendData(end);
            var sum = Encoding.UTF8.GetBytes("sha256 " + Convert.ToHexStringLower(hashSoFar.GetHashAndReset()) + "\n");
            using (var to = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
            {
                using (var from = new FileStream(sofar, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                    from.CopyTo(to, 1 << 16);
                to.Write(end);
                to.Write(sum);
                to.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(path); } catch (Exception) { }
            if (!snapshotWarned) Log.Warning(output.Name + " could not be kept so far (" + RecordingOutput.Why(e) + "); the game goes on");
            snapshotWarned = true;
            return false;
        }
    }

    private bool snapshotWarned;

    private byte[] EndLines(string endState)
    {
        var sb = new StringBuilder();
        sb.Append("end ").Append(frames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var item in endState.Split('\n')) sb.Append("state ").Append(item).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Header or end-state lines: one longer than the reader takes would leave the whole file unreadable.</summary>
    private void AppendLines(byte[] text)
    {
        if (HasLongLine(text))
        {
            Refuse("a line of it would be longer than the " + Recording.MaxLine.ToString(CultureInfo.InvariantCulture) +
                   " bytes a recording may hold (the stored values, or a label, are too long)");
            return;
        }
        Append(text, hashed: true);
    }

    private static bool HasLongLine(byte[] text)
    {
        for (int start = 0; start < text.Length;)
        {
            int nl = Array.IndexOf(text, (byte)'\n', start);
            int end = nl < 0 ? text.Length : nl;
            if (end - start > Recording.MaxLine) return true;
            start = end + 1;
        }
        return false;
    }

    private void Append(ReadOnlySpan<byte> s, bool hashed)
    {
        if (Failed) return;
        if (hashed) hash.AppendData(s);
        bytes += s.Length;
        try
        {
            if (used + s.Length > buffer.Length) Flush();
            if (s.Length > buffer.Length) output.Write(s);
            else
            {
                s.CopyTo(buffer.AsSpan(used));
                used += s.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e);
        }
    }

    private void Flush()
    {
        if (used == 0) return;
        output.Write(buffer.AsSpan(0, used));
        used = 0;
    }

    private void Fail(Exception e) => Stop(output.Name + " could not be written (" + RecordingOutput.Why(e) + ")");

    private void Refuse(string why) => Stop(output.Name + " is not kept: " + why);

    private void Stop(string warning)
    {
        if (Failed) return;
        Failed = true;
        Log.Warning(warning + "; the game goes on without it");
        output.Dispose();
    }

    public void Dispose()
    {
        hash.Dispose();
        output.Dispose();
    }
}
