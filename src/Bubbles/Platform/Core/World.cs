using Bubbles.Platform.Adverts;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;

namespace Bubbles.Platform.Core;

/// <summary>
/// The running game: its objects, their components in creation order, pending destructions,
/// routines and the scene switch. One frame, in this order:
///   1. the host samples input (pointer, keys, focus) and the frame's time step (Time.BeginFrame);
///      a change of focus is told to every active component (OnApplicationFocus)
///   2. Start of every component that has not started yet (and is active)
///   3. Update of every active component, in creation order
///   4. button presses are delivered: the pointer's, then each key pressed, in order
///   5. routines whose waits are over are resumed
///   6. due destructions happen (OnDestroy runs), then a requested scene load
///   7. the host draws
/// </summary>
public sealed partial class World
{
    public static World Current { get; private set; } = new();

    /// <summary>A scene follows another: told after the old one is gone and before the new one is built, to every listener in the order they came.</summary>
    public static event Action<string, string>? SceneChanging;

    internal readonly List<GameObject> roots = new();
    internal readonly List<Component> all = new();        // creation order
    // Only these are walked each frame: the components yet to start, and those that have a
    // per-frame step (colliders, renderers and widgets have none). Both keep creation order.
    private readonly List<Component> unstarted = new();
    private readonly List<Component> stepped = new();
    // Components of each type that is looked up every frame (buttons under the pointer, colliders
    // for a ray, what the host draws and plays), kept as they come and go so that no frame walks
    // every component to find a few. Creation order, like all.
    private readonly Dictionary<Type, List<Component>> byType = new();
    internal readonly Routines routines = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentQueue = new();
    private Timed[] timed = new Timed[16];
    private int timedCount;

    private struct Timed
    {
        public GameObject obj;
        public double at;
        public int life;
    }
    // Removed copies of the templates that keep theirs, waiting to be made again.
    private readonly Dictionary<Template, Stack<GameObject>> kept = new();
    private readonly List<GameObject> toKeep = new();
    private string? pendingScene;
    private bool anyRemoved;

    public string ActiveSceneName { get; private set; } = "";
    /// <summary>The seed the scene loaded last started from, when it had one of its own.</summary>
    public int? SceneSeed { get; private set; }
    public Camera? MainCamera { get; internal set; }
    public bool QuitRequested { get; private set; }
    public int QuitCode { get; private set; }

    /// <summary>Starts over with an empty world (a new run, or a fresh test).</summary>
    public static World Reset()
    {
        Current = new World();
        Time.Reset();
        Input.Reset();
        PadInput.Reset();
        PlayPointer.Reset();
        UiInput.Reset();
        ServiceSlots.ClearAll();
        Advertisement.Service = null;
        return Current;
    }

    // ---- objects entering the scene ----

    /// <summary>Puts an object made in code (not from a template) into the running scene.</summary>
    public void Add(GameObject o) => AddRoot(o);

    internal void AddRoot(GameObject o)
    {
        if (o.Parent == null && !roots.Contains(o)) roots.Add(o);
        AwakenTree(o);
    }

    internal void AwakenTree(GameObject o)
    {
        if (o.awake) return;
        o.awake = true;
        if (o.Parent == null && !roots.Contains(o)) roots.Add(o);
        // Components of this object first, then the children, as a scene is read top-down.
        for (int i = 0; i < o.components.Count; i++) Awaken(o.components[i]);
        for (int i = 0; i < o.children.Count; i++) AwakenTree(o.children[i]);
    }

    internal void Awaken(Component c)
    {
        if (c.created) return;
        c.created = true;
        all.Add(c);
        unstarted.Add(c);
        stepped.Add(c);
        foreach (var (type, list) in byType)
            if (type.IsInstanceOfType(c)) list.Add(c);
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
        c.OnCreate();
    }

    // ---- lifetime ----

    internal void RequestDestroy(GameObject? o)
    {
        if (o == null || !o.alive || o.destroyRequested) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
    }

    internal void RequestDestroy(GameObject? o, float seconds)
    {
        if (o == null || !o.alive) return;
        if (seconds <= 0) { RequestDestroy(o); return; }
        if (timedCount == timed.Length)
        {
            var more = new Timed[timedCount * 2];
            Array.Copy(timed, more, timedCount);
            timed = more;
        }
        timed[timedCount++] = new Timed { obj = o, at = Time.time + seconds, life = o.life };
    }

    internal void RequestDestroy(Component? c)
    {
        if (c == null || c.removed || c.destroyRequested) return;
        c.destroyRequested = true;
        componentQueue.Add(c);
    }

    internal void MarkSurvivor(GameObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        root.dontDestroyOnLoad = true;
    }

    public void LoadScene(string name)
    {
        if (!SceneRegistry.Has(name))
        {
            Log.Error("no scene named \"" + name + "\"");
            return;
        }
        pendingScene = name;
    }

    public void Quit(int code = 0)
    {
        QuitRequested = true;
        QuitCode = code;
    }

    /// <summary>Builds a scene at once (the first scene of a run; tests).</summary>
    /// <param name="prebuilt">The scene's objects from <see cref="Build"/>, when they were made ahead.</param>
    /// <param name="seed">The random numbers the scene starts from; a scene that follows another draws its own from the run's.</param>
    public void LoadSceneNow(string name, List<GameObject>? prebuilt = null, int? seed = null)
    {
        UnloadForSceneChange();
        var previous = ActiveSceneName;
        ActiveSceneName = name;
        bool change = prebuilt == null && previous.Length > 0;
        // Each scene that follows another starts from a seed of its own, so that what happens
        // in it can be played again from its load alone.
        if (seed == null && change) seed = Rng.Range(0, int.MaxValue);
        if (seed is int s)
        {
            Rng.Seed(s);
            SceneSeed = s;
        }
        if (change) SceneChanging?.Invoke(previous, name);
        var built = prebuilt ?? Build(name);
        // Creation hooks run once the whole scene is built, so references between objects are set.
        for (int i = 0; i < built.Count; i++) AddRoot(built[i]);
        if (MainCamera == null || !MainCamera.gameObject.alive) MainCamera = FindOfType<Camera>();
    }

    /// <summary>
    /// A scene's objects, made but not yet in any world: nothing of theirs has run, so this may
    /// happen on another thread (the first scene is built while the window opens).
    /// </summary>
    public static List<GameObject> Build(string name)
    {
        var built = new List<GameObject>();
        SceneRegistry.Get(name)(built);
        return built;
    }

    private void UnloadForSceneChange()
    {
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].dontDestroyOnLoad) RequestDestroy(roots[i]);
        KeepTimed(t => Survives(t.obj));
        RemoveDue();
        if (MainCamera != null && !MainCamera.gameObject.alive) MainCamera = null;
        routines.DropDead();
    }

    private static readonly Func<Timed, bool> NotDue = t => t.at > Time.time;

    /// <summary>Drops the timed removals that fail the test, the others kept in their order.</summary>
    private void KeepTimed(Func<Timed, bool> keep)
    {
        int n = 0;
        for (int i = 0; i < timedCount; i++)
            if (keep(timed[i])) timed[n++] = timed[i];
        Array.Clear(timed, n, timedCount - n);
        timedCount = n;
    }

    private static bool Survives(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o.dontDestroyOnLoad;
    }

    // ---- the frame ----

    /// <summary>Steps 2 to 6 of a frame; the host does step 1 before and step 7 after.</summary>
    public void Frame()
    {
        // 1. (the host's sample) a change of focus
        if (Input.FocusChanged)
        {
            int m = all.Count;
            for (int i = 0; i < m; i++)
            {
                var c = all[i];
                if (!c.removed && c.enabled && c.gameObject.activeInHierarchy) c.OnApplicationFocus(Input.focus);
            }
        }
        if (Input.PadLost)
        {
            int m = all.Count;
            for (int i = 0; i < m; i++)
            {
                var c = all[i];
                if (!c.removed && c.enabled && c.gameObject.activeInHierarchy) c.OnGamepadLost();
            }
        }
        // 2. Start
        int n = unstarted.Count;
        bool anyStarted = false;
        for (int i = 0; i < n; i++)
        {
            var c = unstarted[i];
            if (!c.started && !c.removed && !c.gameObject.destroyRequested && c.enabled && c.gameObject.activeInHierarchy)
            {
                c.started = true;
                anyStarted = true;
                c.Start();
            }
        }
        if (anyStarted) unstarted.RemoveAll(StartedOrGone);
        FrameMarks.Mark(FramePart.Started);
        // 3. Update, creation order; components made during this pass wait for the next frame
        n = stepped.Count;
        bool anyStepless = false;
        for (int i = 0; i < n; i++)
        {
            var c = stepped[i];
            if (c.started && !c.removed && c.enabled && c.gameObject.activeInHierarchy)
            {
                c.Update();
                anyStepless |= c.stepless;
            }
        }
        if (anyStepless) stepped.RemoveAll(SteplessOrGone);
        // 4. button presses
        UiInput.Deliver(this);
        // 5. routines
        routines.Resume();
        FrameMarks.Mark(FramePart.Updated);
        // 6. destruction, then scene load
        for (int i = 0; i < timedCount; i++)
        {
            if (timed[i].at <= Time.time && timed[i].obj.life == timed[i].life) RequestDestroy(timed[i].obj);
        }
        KeepTimed(NotDue);
        RemoveDue();
        FrameMarks.Mark(FramePart.LoadBegun);
        if (pendingScene != null)
        {
            var s = pendingScene;
            pendingScene = null;
            LoadSceneNow(s);
        }
        FrameMarks.Mark(FramePart.Loaded);
    }

    private static readonly Predicate<Component> Gone = c => c.removed;
    private static readonly Predicate<Component> StartedOrGone = c => c.started || c.removed;
    private static readonly Predicate<Component> SteplessOrGone = c => c.stepless || c.removed;

    private void RemoveDue()
    {
        for (int i = 0; i < componentQueue.Count; i++)
        {
            var c = componentQueue[i];
            if (c.removed) continue;
            c.removed = true;
            c.gameObject.components.Remove(c);
            c.gameObject.reshaped = true;
            routines.StopAll(c);
            c.OnDestroy();
            anyRemoved = true;
        }
        componentQueue.Clear();
        // OnDestroy may destroy more; take the queue in rounds.
        while (destroyQueue.Count > 0)
        {
            var o = destroyQueue[destroyQueue.Count - 1];
            destroyQueue.RemoveAt(destroyQueue.Count - 1);
            RemoveTree(o);
            if (o.Parent != null) o.Parent.children.Remove(o);
            else roots.Remove(o);
            anyRemoved = true;
        }
        if (anyRemoved)
        {
            all.RemoveAll(Gone);
            unstarted.RemoveAll(Gone);
            stepped.RemoveAll(Gone);
            foreach (var list in byType.Values) list.RemoveAll(Gone);
            anyRemoved = false;
        }
        // Only once no list of the world holds their components any more.
        for (int i = 0; i < toKeep.Count; i++)
        {
            var o = toKeep[i];
            if (!kept.TryGetValue(o.template!, out var spare)) kept[o.template!] = spare = new Stack<GameObject>();
            spare.Push(o);
        }
        toKeep.Clear();
    }

    /// <summary>A removed copy of the template to be made again, if one is kept.</summary>
    internal GameObject? TakeKept(Template t) =>
        kept.TryGetValue(t, out var spare) && spare.Count > 0 ? spare.Pop() : null;

    private void RemoveTree(GameObject o)
    {
        if (!o.alive) return;
        o.alive = false;
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.removed) continue;
            c.removed = true;
            routines.StopAll(c);
            if (c.created) c.OnDestroy();
        }
        for (int i = 0; i < o.children.Count; i++) RemoveTree(o.children[i]);
        if (MainCamera != null && MainCamera.gameObject == o) MainCamera = null;
        if (o.template != null && o.template.CanKeep(o)) toKeep.Add(o);
    }

    /// <summary>The application quits: every live component hears it once.</summary>
    public void RunQuitHooks()
    {
        for (int i = 0; i < all.Count; i++)
            if (!all[i].removed) all[i].OnQuit();
    }
}
