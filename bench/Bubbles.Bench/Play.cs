using Bubbles.Platform.Adverts;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Bubbles.Scenes;

namespace Bubbles.Bench;

/// <summary>What a frame allocates while the seeded player plays one mode headless (mode 0: the menu).</summary>
internal static class Play
{
    /// <summary>
    /// The Window figures cover the first WindowFrames measured frames and are included in the
    /// totals beside them. PlayFrames leaves out load frames, so divide PlayBytes by it, not by
    /// Frames.
    /// </summary>
    internal sealed record Result(
        int Mode, int Seed, int Warmup,
        int WindowFrames, long WindowBytes, int WindowPlayFrames, int WindowLoads,
        int Frames, long PlayBytes, int PlayFrames, int Loads, long LoadBytes, long MostInAFrame,
        int Gen0, int Gen1, int Gen2, Player Player, string? BestRuns);

    /// <summary>Played as the desktop game runs: a log file, the house adverts, a sound device that plays nothing.</summary>
    public static Result Measure(int mode, int seed, int warmup, int window, int frames, bool bestRuns = false)
    {
        var data = bestRuns ? Directory.CreateTempSubdirectory("bubbles-play-data-").FullName : null;
        var host = new HeadlessHost(seed, data == null ? null : PrefsStore.Open(data));
        if (data != null) Replays.BestRuns.Start(data, offered: true);
        Log.Sink = null;
        AudioSource.Output = Silence.Instance;
        Advertisement.Service = new HouseAdService(AdFill.Fill, HouseAdScene.Build);
        var logs = Directory.CreateTempSubdirectory("bubbles-play-").FullName;
        Log.File = LogFile.Open(logs, out _);
        try
        {
            host.Load(MainMenuScene.Name);
            var player = new Player(host, mode, seed);
            for (int i = 0; i < warmup; i++)
            {
                player.Next();
                host.Frame();
            }
            long windowBytes = 0, playBytes = 0, loadBytes = 0, most = 0;
            int windowLoads = 0, windowPlayFrames = 0, loads = 0, playFrames = 0;
            // Collection counts are for the whole process and include the player's own work,
            // unlike the byte counts; a higher generation's collection also raises the lower
            // counts.
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            bool starting = false;
            for (int i = 0; i < frames; i++)
            {
                player.Next();
                var scene = World.Current.ActiveSceneName;
                // Read after the player has decided, so only this thread's allocations inside
                // host.Frame are counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A scene load is its frame and the next, in which the new scene starts.
                bool load = !ReferenceEquals(scene, World.Current.ActiveSceneName);
                if (load) { loads++; if (i < window) windowLoads++; }
                // With a load in frame 10, frames 10 and 11 both go to loadBytes and play resumes
                // at 12, yet loads rises by one.
                if (load || starting) loadBytes += bytes;
                else
                {
                    playBytes += bytes;
                    playFrames++;
                    most = Math.Max(most, bytes);
                    if (i < window) { windowBytes += bytes; windowPlayFrames++; }
                }
                starting = load;
            }
            // Kept runs while this result is built, before the finally block deletes the data
            // directory.
            return new Result(mode, seed, warmup, window, windowBytes, windowPlayFrames, windowLoads, frames, playBytes, playFrames, loads, loadBytes, most,
                GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, player, data == null ? null : Kept(data));
        }
        finally
        {
            // Recording stops and the log file closes before their directories are deleted, also
            // when a frame throws.
            Replays.BestRuns.Stop();
            if (data != null) Directory.Delete(data, true);
            Log.File?.Dispose();
            Log.File = null;
            Advertisement.Service = null;
            Directory.Delete(logs, true);
        }
    }

    /// <summary>Each best run kept: its file, bytes and frames.</summary>
    private static string Kept(string data)
    {
        var runs = new List<string>();
        foreach (var f in Directory.GetFiles(data, "best-*.rec").Order(StringComparer.Ordinal))
        {
            // Only lines starting with "f " count as frames, while the size covers the whole file.
            // A file of 3000 bytes and 1000 such lines gives 3.0; with none, the divisor is 1.
            long frames = File.ReadLines(f).Count(l => l.StartsWith("f ", StringComparison.Ordinal));
            long bytes = new FileInfo(f).Length;
            runs.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{Path.GetFileName(f)} {bytes} bytes, {frames} frames ({(double)bytes / Math.Max(1, frames):F1} bytes a frame)"));
        }
        return runs.Count == 0 ? "none" : string.Join("; ", runs);
    }

    private sealed class Silence : IAudioOut
    {
        public static readonly Silence Instance = new();
        public void PlayOneShot(AudioClip clip, float volume) { }
    }
}
