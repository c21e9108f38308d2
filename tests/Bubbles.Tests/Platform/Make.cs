using System.Collections;
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Space;

namespace Bubbles.Tests.Platform;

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
