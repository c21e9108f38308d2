namespace Bubbles.Platform.Core;

/// <summary>The world's lookups: objects by name and tag, components by type.</summary>
public sealed partial class World
{
    public GameObject? Find(string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindIn(roots[i], name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name)
    {
        if (!o.alive || !o.activeSelf) return null;   // switched-off objects are not found, as with their children
        if (o.name == name) return o;
        for (int i = 0; i < o.children.Count; i++)
        {
            var f = FindIn(o.children[i], name);
            if (f != null) return f;
        }
        return null;
    }

    public List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindWithTag(tag, list);
        return list;
    }

    /// <summary>The live, active objects with a tag, added to a list the caller keeps.</summary>
    internal void FindWithTag(string tag, List<GameObject> into)
    {
        for (int i = 0; i < roots.Count; i++) CollectTag(roots[i], tag, into);
    }

    private static void CollectTag(GameObject o, string tag, List<GameObject> into)
    {
        if (!o.alive || !o.activeSelf) return;
        if (o.tag == tag) into.Add(o);
        for (int i = 0; i < o.children.Count; i++) CollectTag(o.children[i], tag, into);
    }

    /// <summary>The first live, active component that is a T (T may be an interface).</summary>
    public T? FindOfType<T>() where T : class
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && !all[i].removed && all[i].gameObject.alive && all[i].gameObject.activeInHierarchy) return t;
        return null;
    }

    /// <summary>Every live component of a type, in creation order (for the host's drawing and for tests).</summary>
    public void CollectAll<T>(List<T> into) where T : Component
    {
        var list = OfType<T>();
        for (int i = 0; i < list.Count; i++)
            if (!list[i].removed) into.Add(System.Runtime.CompilerServices.Unsafe.As<T>(list[i]));
    }

    /// <summary>
    /// The components that are a T, in creation order; gone ones leave at the frame's end. The
    /// engine's own per-frame lookups read it in place; a caller must not change the world while
    /// it walks the list.
    /// </summary>
    internal List<Component> OfType<T>() where T : Component
    {
        if (byType.TryGetValue(typeof(T), out var list)) return list;
        list = new List<Component>();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T) list.Add(all[i]);
        byType[typeof(T)] = list;
        return list;
    }
}
