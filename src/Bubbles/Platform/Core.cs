using System.Numerics;

namespace Bubbles.Platform;

/// <summary>
/// Position and scale of a scene object. Positions are kept relative to the parent so that a
/// child created under a parent keeps its placement there; there is no rotation in this game.
/// </summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? parent => gameObject.Parent?.transform;

    public Vector3 position
    {
        get
        {
            var p = gameObject.Parent;
            return p == null ? localPosition : p.transform.position + localPosition;
        }
        set
        {
            var p = gameObject.Parent;
            localPosition = p == null ? value : value - p.transform.position;
        }
    }

    /// <summary>Moves along the object's own axes; objects are never rotated, so these are world axes.</summary>
    public void Translate(Vector3 delta) => localPosition += delta;
    public void Translate(float x, float y, float z) => localPosition += new Vector3(x, y, z);
}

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

/// <summary>
/// Base of every behaviour. Hooks, in the order the engine calls them:
/// OnCreate when the object enters the running scene (fields set by the scene are in place),
/// Start once before the first Update, Update once a frame while enabled and active,
/// OnDestroy at removal, OnQuit when the application quits, OnApplicationFocus when the window
/// gains or loses the focus.
/// </summary>
public abstract class Component
{
    public GameObject gameObject = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal bool created;
    internal bool started;
    internal bool removed;
    internal bool destroyRequested;
    internal bool stepless;
    internal int routineCount;

    public bool enabled = true;

    public bool isActiveAndEnabled => enabled && gameObject.activeInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void Start() { }
    /// <summary>
    /// The per-frame step. A class that does not override it is seen to have none at its first
    /// call and is not called again (do not call base.Update from an override).
    /// </summary>
    protected internal virtual void Update() => stepless = true;
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnQuit() { }
    /// <summary>The window gained or lost the focus (before this frame's Start and Update).</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>The gamepad in use was unplugged (before this frame's Start and Update).</summary>
    protected internal virtual void OnGamepadLost() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Routine StartRoutine(System.Collections.IEnumerator steps) => World.Current.routines.Start(this, steps);
    public void StopAllRoutines() => World.Current.routines.StopAll(this);
}

/// <summary>
/// A component that a kept copy of a template can start over with: Renew puts every field back
/// to what a new one has (the class sets its defaults there and nowhere else).
/// </summary>
public interface IRenewable
{
    void Renew();
}

/// <summary>
/// An object template: a builder that makes a fresh, not yet running object. A template with a
/// dress step keeps its removed copies: build makes the object and its components (the same
/// every time), dress gives a copy what varies; a kept copy comes back with every component
/// renewed and is dressed again, as like a new one as can be, so a stage's bubbles and bursts
/// cost no memory once the first stages have made enough of them.
/// </summary>
public sealed class Template
{
    public readonly string Name;
    private readonly Func<GameObject> build;
    private readonly Action<GameObject>? dress;
    // What build gives the object itself, taken from the first copy.
    private string builtName = "", builtTag = "";
    private Vector3 builtPosition, builtScale;
    private bool seen;

    public Template(string name, Func<GameObject> build) { Name = name; this.build = build; }

    public Template(string name, Func<GameObject> build, Action<GameObject> dress) : this(name, build) => this.dress = dress;

    internal bool Keeps => dress != null;

    internal GameObject Build()
    {
        var kept = dress != null ? World.Current.TakeKept(this) : null;
        if (kept == null)
        {
            var o = build();
            if (dress == null) return o;
            if (!seen)
            {
                seen = true;
                builtName = o.name;
                builtTag = o.tag;
                builtPosition = o.transform.localPosition;
                builtScale = o.transform.localScale;
            }
            o.template = this;
            dress(o);
            return o;
        }
        kept.name = builtName;
        kept.tag = builtTag;
        kept.transform.localPosition = builtPosition;
        kept.transform.localScale = builtScale;
        kept.Renew();
        dress!(kept);
        return kept;
    }

    /// <summary>Whether a removed copy is as build made it (no component taken off or added, no parent or child) and can start over.</summary>
    internal bool CanKeep(GameObject o)
    {
        if (o.reshaped || o.Parent != null || o.children.Count != 0 || o.dontDestroyOnLoad) return false;
        for (int i = 0; i < o.components.Count; i++)
            if (o.components[i] is not IRenewable) return false;
        return true;
    }
}

/// <summary>Templates the game loads by name, like the popup that no scene references.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Template> byName = new();
    public static void Register(Template t) => byName[t.Name] = t;
    public static Template? Load(string name) => byName.TryGetValue(name, out var t) ? t : null;
}
