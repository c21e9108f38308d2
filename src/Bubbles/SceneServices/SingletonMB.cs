using Bubbles.Platform.Core;

namespace Bubbles.SceneServices;

/// <summary>
/// Base of the scene-wide services: one registered instance per class, reached through Instance.
/// A newcomer created while another is registered removes its own object at once and leaves the
/// registered one, with its state, alone.
/// </summary>
public abstract class SingletonMB<T> : Component where T : SingletonMB<T>
{
    /// <summary>Set by the scene: once registered, the object survives scene loads. Read at creation only.</summary>
    public bool DontDestroy;

    private static T? instance;

    static SingletonMB() => ServiceSlots.OnClear(() => instance = null);

    public static T? Instance => instance;

    protected internal override void OnCreate()
    {
        if (instance != null)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = (T)this;
        if (DontDestroy) GameObject.DontDestroyOnLoad(gameObject);
        Initialize();
    }

    protected virtual void Initialize() { }
    protected virtual void Shutdown() { }

    protected internal override void OnDestroy() => Unregister();
    protected internal override void OnQuit() => Unregister();

    private void Unregister()
    {
        if (instance != this) return;
        instance = null;
        Shutdown();
    }
}
