using System.Collections;

namespace Bubbles.Platform.Core;

/// <summary>
/// Routines of all components. A routine runs at once up to its first wait; after that the frame
/// resumes it once its scaled-time wait is over, never twice in one frame. A yield of anything
/// but a Wait resumes on the next frame.
/// </summary>
internal sealed class Routines
{
    private readonly List<Routine> list = new();

    public Routine Start(Component owner, IEnumerator steps)
    {
        var r = new Routine { owner = owner, steps = steps, Running = true };
        owner.routineCount++;
        list.Add(r);
        Advance(r);
        return r;
    }

    private static void Advance(Routine r)
    {
        r.steppedOnFrame = Time.frameCount;
        if (!r.steps.MoveNext())
        {
            r.Running = false;
            return;
        }
        r.resumeAt = r.steps.Current is Wait w ? Time.time + w.seconds : double.NegativeInfinity;
    }

    public void StopAll(Component owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].owner == owner) list[i].Running = false;
    }

    public void Resume()
    {
        int n = list.Count;   // routines started while resuming wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (!r.Running || r.steppedOnFrame == Time.frameCount) continue;
            if (r.owner.removed) { r.Running = false; continue; }
            if (Time.time >= r.resumeAt) Advance(r);
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            if (r.Running) continue;
            list.RemoveAt(i);
            r.owner.routineCount--;
        }
    }

    public void DropDead()
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].owner.removed) list[i].Running = false;
    }
}
