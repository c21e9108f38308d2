using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>
/// A sound card for a game under test. ALSA is pointed at its file plugin over the null device,
/// writing into a pipe that this reads at the pace of a real card (48 kHz, stereo, 32-bit float)
/// into <see cref="Raw"/>. Unpaced, the device would write some 200 MB a second; paced, the
/// file's length at a moment tells where that moment is in what was played, so a script can mark
/// it (`mark`) and sox can measure what was played between two marks.
/// </summary>
internal sealed class Speaker : IDisposable
{
    public const int Rate = 48000;
    private const int FrameBytes = 8;   // two channels of 32-bit float
    private const int BytesPerSecond = Rate * FrameBytes;

    private readonly string pipe, config, marks;
    private readonly Thread reader;
    private Exception? failed;
    private volatile bool unplugged;

    /// <summary>What the game played, as raw 32-bit float stereo frames.</summary>
    public string Raw { get; }

    public Speaker(string folder)
    {
        pipe = Path.Combine(folder, "card");
        config = Path.Combine(folder, "asound.conf");
        marks = Path.Combine(folder, "marks");
        Raw = Path.Combine(folder, "OUT.raw");
        Assert.Equal(0, Posix.mkfifo(pipe, 0b110_000_000));
        File.WriteAllText(config,
            "pcm.!default { type file slave.pcm \"null\" file \"" + pipe + "\" format \"raw\" }\n" +
            "ctl.!default { type hw card 0 }\n");
        File.WriteAllBytes(Raw, Array.Empty<byte>());
        reader = new Thread(Listen) { IsBackground = true, Name = "speaker" };
        reader.Start();
    }

    /// <summary>The game's environment: this card as its default sound device, and what `mark` needs.</summary>
    public void Plug(IDictionary<string, string?> env)
    {
        env["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf:" + config;
        env["SPEAKER_RAW"] = Raw;
        env["SPEAKER_MARKS"] = marks;
    }

    /// <summary>
    /// Script lines defining `mark`: it notes how much has been played so far. What a game plays
    /// reaches the file a fraction of a second later (the device's buffer and the pipe's), so a
    /// script leaves a second between a sound's cause and the mark that must follow it.
    /// </summary>
    public const string MarkFunction = "mark() { stat -c %s \"$SPEAKER_RAW\" >> \"$SPEAKER_MARKS\"; }\n";

    private void Listen()
    {
        try
        {
            using var output = new FileStream(Raw, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
            var chunk = new byte[BytesPerSecond / 100];   // 10 ms
            var clock = Stopwatch.StartNew();
            long taken = 0, start = 0;
            // The device may be opened more than once (a probe, then for good): each time the pipe
            // is opened anew, until the game has ended.
            while (!unplugged)
            {
                using var input = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);   // blocks until a writer comes
                while (true)
                {
                    // A card takes what a clock allows; one that was kept waiting does not sprint to catch up.
                    double due = (taken - start) / (double)BytesPerSecond - clock.Elapsed.TotalSeconds;
                    if (due > 0.02) Thread.Sleep(TimeSpan.FromSeconds(due - 0.01));
                    else if (due < -0.05) { start = taken; clock.Restart(); }
                    int n = input.Read(chunk, 0, chunk.Length);
                    if (n == 0) break;   // closed
                    output.Write(chunk, 0, n);
                    taken += n;
                }
            }
        }
        catch (Exception e) { failed = e; }
    }

    /// <summary>After the game has ended: the rest of what it played is taken in, and the card is put away.</summary>
    public void Unplug()
    {
        Assert.True(Stop(), "the speaker did not stop");
        Assert.True(failed == null, "the speaker failed: " + failed);
    }

    private bool Stop()
    {
        unplugged = true;
        var until = Stopwatch.StartNew();
        // A reader waiting for a writer is let go by one that comes and goes; one still reading ends at the pipe's end.
        while (!reader.Join(TimeSpan.FromMilliseconds(50)))
        {
            int fd = Posix.open(pipe, Posix.O_WRONLY | Posix.O_NONBLOCK);
            if (fd >= 0) Posix.close(fd);
            if (until.Elapsed > TimeSpan.FromSeconds(10)) return false;
        }
        return true;
    }

    /// <summary>The lengths of what had been played at each `mark`, in frames.</summary>
    public long[] Marks() =>
        File.Exists(marks)
            ? File.ReadAllLines(marks).Select(l => long.Parse(l, CultureInfo.InvariantCulture) / FrameBytes).ToArray()
            : Array.Empty<long>();

    public long Frames => new FileInfo(Raw).Length / FrameBytes;

    /// <summary>The largest sample and the RMS level between two points (in frames), as sox measures them.</summary>
    public (double peak, double rms) Level(long from, long to)
    {
        Assert.True(to > from, "an empty stretch: " + from + " to " + to);
        var r = GameProcess.Shell(
            "sox -t raw -e floating-point -b 32 -c 2 -r " + Rate + " \"$0\" -n trim " + from + "s =" + to + "s stat",
            null, Raw);
        Assert.True(r.ExitCode == 0, "sox: " + string.Join(" | ", r.StderrLines));
        double Field(string name)
        {
            var line = r.StderrLines.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal));
            Assert.True(line != null, "sox said no " + name + ": " + string.Join(" | ", r.StderrLines));
            return double.Parse(line![(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        double peak = Math.Max(Math.Abs(Field("Maximum amplitude")), Math.Abs(Field("Minimum amplitude")));
        return (peak, Field("RMS     amplitude"));
    }

    public void Dispose() => Stop();
}
