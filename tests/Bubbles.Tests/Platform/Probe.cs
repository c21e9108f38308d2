using System.Collections;
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Space;

namespace Bubbles.Tests.Platform;

/// <summary>A component that writes its hooks into a shared journal, so a test can read the frame's order.</summary>
public sealed class Probe : Component
{
    public List<string>? journal;   // set after AddComponent, so a probe added to a running object misses its OnCreate
    public int updates;
    public Action? onUpdate;

    private void Note(string hook) => journal?.Add(name + "." + hook);

    protected internal override void OnCreate() => Note("OnCreate");
    protected internal override void Start() => Note("Start");
    protected internal override void Update()
    {
        updates++;
        Note("Update");
        onUpdate?.Invoke();
    }
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>Notes each resumption until stopped: "name.tick".</summary>
    public IEnumerator Ticking()
    {
        while (true)
        {
            Note("tick");
            yield return null;
        }
    }

    /// <summary>Notes "before", waits in scaled time, notes "after".</summary>
    public IEnumerator WaitThenNote(float seconds)
    {
        Note("before");
        yield return Wait.Seconds(seconds);
        Note("after");
    }
}
