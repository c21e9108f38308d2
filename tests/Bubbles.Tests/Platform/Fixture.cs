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

public static class Make
{
    /// <summary>An object with a probe; it enters the running world only when <paramref name="add"/>.</summary>
    public static Probe Probe(List<string> journal, string name, bool add = true, GameObject? parent = null)
    {
        var o = new GameObject(name, parent);
        var p = o.AddComponent<Probe>();
        p.journal = journal;
        if (add) World.Current.Add(o);
        return p;
    }

    /// <summary>The game's main camera: at (0, 0, −10) looking along +z.</summary>
    public static Camera Camera()
    {
        var o = new GameObject("Main Camera");
        o.transform.localPosition = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        World.Current.Add(o);
        return cam;
    }

    public static T With<T>(string name, Vector3 position) where T : Component, new()
    {
        var o = new GameObject(name);
        o.transform.localPosition = position;
        var c = o.AddComponent<T>();
        World.Current.Add(o);
        return c;
    }
}
