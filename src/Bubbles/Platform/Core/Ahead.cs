using Bubbles.Platform.Logging;

namespace Bubbles.Platform.Core;

/// <summary>
/// Work that is slow only the first time (a native library to link, pictures to paint) and that
/// a later moment needs, done on the pool once the run has shown its first frames: so it falls in
/// no frame, neither the first, whose start it would slow, nor the scene change that needs it.
/// Whatever it makes must be safe to make on another thread, and the same whichever thread makes it.
/// </summary>
public static class Ahead
{
    /// <summary>Half a second in: long before a player can have reached a mode.</summary>
    public const int AfterFrames = 30;

    private static readonly List<Action> work = new();
    private static bool queued;

    public static void Add(Action make)
    {
        lock (work) work.Add(make);
    }

    /// <summary>Once a frame, from the loop.</summary>
    internal static void AfterFrame()
    {
        if (queued || Time.frameCount < AfterFrames) return;
        queued = true;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => RunAll(), null);
    }

    /// <summary>Test seam: the work is queued again at the thirtieth frame of the next run.</summary>
    internal static void StartOver() => queued = false;

    private static void RunAll()
    {
        Action[] all;
        lock (work) all = work.ToArray();
        for (int i = 0; i < all.Length; i++)
        {
            // On a pool thread a throw would end the game; what failed here is made again when needed.
            try { all[i](); }
            catch (Exception e) { Log.Warning("work made ahead failed, to be made when needed: " + e.GetType().Name + ": " + e.Message); }
        }
    }
}
