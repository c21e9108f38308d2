using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;

namespace Bubbles.Bench;

/// <summary>
/// A game scene run headless with B of its own bubbles: the info panel closed, the stage held
/// open (its time far away) so the controller does its per-frame work on every bubble, and a
/// master bubble placed out of reach in the modes that have one, so the contact test runs
/// against every bubble and never ends the stage.
/// </summary>
internal static class HeadlessField
{
    public static (double microsPerFrame, double bytesPerFrame, int collections) Measure(int mode, int count, int frames)
    {
        var host = new HeadlessHost(seed: 1);
        host.Load("Game_" + mode);
        var c = World.Current.FindOfType<GameModeController>()!;
        host.Frame();
        c.HideInfoPanel();
        var rng = new Random(7);
        var made = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            float x = c.cameraMin.X + 0.5f + (float)rng.NextDouble() * (c.cameraMax.X - c.cameraMin.X - 1f);
            float y = c.cameraMin.Y + 0.5f + (float)rng.NextDouble() * (c.cameraMax.Y - c.cameraMin.Y - 1f);
            made[i] = GameObject.Instantiate(c.bubblePrefab, new Vector3(x, y, 0));
        }
        if (c is StageController s)
        {
            s.levelTimer = 100_000f;
            s.spawned = true;
            s.allBubbles = made;
        }
        if (c is MasterBubbleController m)
        {
            var master = GameObject.Instantiate(c.bubblePrefab, new Vector3(0, 0, 1e6f));
            GameObject.Destroy(master.GetComponent<BubbleMovement>());
            GameObject.Destroy(master.GetComponent<BubbleScale>());
            m.masterBubble = master;
            m.played = true;
        }
        // The raining mode's bubbles fall at its speed, slowly; its own falling bubble is lifted
        // far above the top, so that no warm-up, however long, brings it to the bottom (a miss
        // ends the game and the menu takes every bubble away).
        if (c is GameControl_6 rain)
        {
            rain.speed = 0.01f;
            rain.spawnedBubble!.transform.position = new Vector3(0, 1e6f, 0);
        }
        // Every Start, list growth, and the JIT's later tiers: those wait for a pause in new code
        // and come from a background thread, so the warm-up is a second as well as 300 frames
        // (with many bubbles 300 frames alone end before the optimised code is in).
        var warm = Stopwatch.StartNew();
        for (int f = 0; f < 300 || warm.ElapsedMilliseconds < 1000; f++) host.Frame();
        int gc0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        double t0 = ThreadClock.Micros();
        host.Frame(frames);
        double us = (ThreadClock.Micros() - t0) / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int alive = 0;
        for (int i = 0; i < made.Length; i++) if (made[i].Exists) alive++;
        if (alive != count) throw new InvalidOperationException("only " + alive + " of " + count + " bubbles lasted the run; the figure would be wrong");
        return (us, (double)bytes / frames, GC.CollectionCount(0) - gc0);
    }
}

/// <summary>
/// The same work per bubble in plain arrays: drift with its speed rule, bounce off the edges
/// with the short delay, the pulse of the scale, and one distance test against a centre.
/// </summary>
internal static class PlainLoop
{
    public static double Measure(int count, int frames)
    {
        var pos = new Vector3[count];
        var dir = new Vector2[count];
        var speed = new float[count];
        var delay = new float[count];
        var baseScale = new float[count];
        var scale = new Vector3[count];
        var ang = new float[count];
        var rng = new Random(7);
        var min = new Vector3(-3.25f, -5.77f, 0);
        var max = new Vector3(3.25f, 5.77f, 0);
        for (int i = 0; i < count; i++)
        {
            pos[i] = new Vector3(((float)rng.NextDouble() * 2 - 1) * 2.7f, ((float)rng.NextDouble() * 2 - 1) * 5.2f, 0);
            dir[i] = new Vector2(rng.Next(2) * 2 - 1, rng.Next(2) * 2 - 1);
            speed[i] = 5f;
            baseScale[i] = 0.8f;
            scale[i] = new Vector3(0.8f);
            ang[i] = rng.Next(360);
        }
        var centre = new Vector3(0, 0, 1e6f);
        float reach = 0.5f;
        int hits = 0;
        void Frame(float dt)
        {
            reach += dt;
            for (int i = 0; i < count; i++)
            {
                speed[i] = Math.Clamp(speed[i] - 0.5f * dt, 1f, 5f);
                var p = pos[i] + new Vector3(dir[i].X * dt * speed[i], dir[i].Y * dt * speed[i], 0);
                if (delay[i] > 0) delay[i] -= dt;
                else
                {
                    var s = scale[i];
                    if (p.X < min.X + s.X || p.X > max.X - s.X) { dir[i].X = -dir[i].X; delay[i] = 0.05f; }
                    if (p.Y < min.Y + s.Y || p.Y > max.Y - s.Y) { dir[i].Y = -dir[i].Y; delay[i] = 0.05f; }
                }
                pos[i] = p;
                scale[i] = new Vector3(baseScale[i] + MathF.Sin(ang[i]) * 0.05f, baseScale[i] + MathF.Cos(ang[i]) * 0.05f, baseScale[i]);
                ang[i] += 5f * dt;
                if (Vector3.Distance(centre, p) <= reach) hits++;
            }
        }
        var warm = Stopwatch.StartNew();   // as long a warm-up as the game's
        for (int f = 0; f < 300 || warm.ElapsedMilliseconds < 1000; f++) Frame(1f / 60f);
        double t0 = ThreadClock.Micros();
        for (int f = 0; f < frames; f++) Frame(1f / 60f);
        double us = (ThreadClock.Micros() - t0) / frames;
        if (hits < 0) Console.WriteLine(hits);   // keeps the test from being optimised away
        return us;
    }
}

/// <summary>
/// The CPU time of the calling thread: on a shared machine the time the thread was not running
/// is left out, as wall time cannot.
/// </summary>
internal static class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanos; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    public static double Micros()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) throw new InvalidOperationException("clock_gettime failed");
        return t.Seconds * 1e6 + t.Nanos / 1e3;
    }
}
