using System.Numerics;

namespace Bubbles.Platform.Core;

public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public readonly Transform transform;

    internal readonly List<Component> components = new(2);
    internal readonly List<GameObject> children = new(0);
    internal bool activeSelf = true;
    internal bool awake;          // creation hooks have run; it is part of the running scene
    internal bool alive = true;   // false once removed at a frame's end
    internal bool destroyRequested;
    internal bool dontDestroyOnLoad;
    internal Template? template;  // the template it was made from, if that one keeps its copies
    internal bool reshaped;       // a component added or taken off since it was built
    internal int life;            // counts its lives as a kept copy, so that an old timer cannot reach a new life
    /// <summary>Drawn over a replay, not part of the run: a run's end state leaves it out.</summary>
    public bool outsideTheRun;

    public GameObject(string name, GameObject? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        if (parent != null) SetParent(parent);
    }

    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;

    /// <summary>This object is the given one or lies anywhere under it.</summary>
    public bool IsUnder(GameObject ancestor)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
    public IReadOnlyList<Component> Components => components;

    /// <summary>Still part of the game: false only after its removal at the end of the frame that destroyed it.</summary>
    public bool Exists => alive;

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    public bool ActiveSelf => activeSelf;
    public void SetActive(bool on) => activeSelf = on;

    public void SetParent(GameObject? newParent)
    {
        if (Parent == newParent) return;
        var world = transform.position;
        Parent?.children.Remove(this);
        Parent = newParent;
        newParent?.children.Add(this);
        transform.position = world;
        if (newParent == null && awake) World.Current.roots.Add(this);
        else if (newParent != null) World.Current.roots.Remove(this);
    }

    /// <summary>Attaches to a parent keeping the local placement (a template's offset under its new parent).</summary>
    internal void AttachKeepLocal(GameObject newParent)
    {
        Parent?.children.Remove(this);
        Parent = newParent;
        newParent.children.Add(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.gameObject = this;
        components.Add(c);
        if (template != null) reshaped = true;
        if (awake) World.Current.Awaken(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].removed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => name;

    /// <summary>A kept copy starts a new life: as its template's build left it, not yet in the scene.</summary>
    internal void Renew()
    {
        activeSelf = true;
        awake = false;
        alive = true;
        destroyRequested = false;
        life++;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.created = c.started = c.removed = c.destroyRequested = c.stepless = false;
            c.enabled = true;
            ((IRenewable)c).Renew();
        }
    }

    // ---- scene-wide queries and lifetime, as the game code calls them ----

    public static GameObject? Find(string name) => World.Current.Find(name);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindWithTag(tag);
    public static T? FindObjectOfType<T>() where T : Component => World.Current.FindOfType<T>();

    public static void Destroy(GameObject? obj) => World.Current.RequestDestroy(obj);
    public static void Destroy(GameObject? obj, float seconds) => World.Current.RequestDestroy(obj, seconds);
    public static void Destroy(Component? c) => World.Current.RequestDestroy(c);
    public static void DontDestroyOnLoad(GameObject obj) => World.Current.MarkSurvivor(obj);

    /// <summary>A fresh copy of a template at a position, unrotated.</summary>
    public static GameObject Instantiate(Template template, Vector3 position)
    {
        var o = template.Build();
        o.transform.localPosition = position;
        World.Current.AddRoot(o);
        return o;
    }

    /// <summary>A fresh copy under a parent; the template's own placement stays relative to the parent.</summary>
    public static GameObject Instantiate(Template template, Transform parent)
    {
        var o = template.Build();
        o.AttachKeepLocal(parent.gameObject);
        World.Current.AwakenTree(o);
        return o;
    }
}
