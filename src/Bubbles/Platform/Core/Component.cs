namespace Bubbles.Platform.Core;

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
