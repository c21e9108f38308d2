using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>
/// A kind of layer that stacks: each one is put up in turn, and the one put up last that is
/// still showing is on top.
/// </summary>
public abstract class Layer<T> : Component where T : Layer<T>
{
    private static readonly List<T> all = new();

    static Layer() => ServiceSlots.OnClear(() => all.Clear());

    protected internal override void OnCreate() => all.Add((T)this);
    protected internal override void OnDestroy() => all.Remove((T)this);

    /// <summary>The layer of this kind put up last that is still showing, or null.</summary>
    internal static T? Top
    {
        get
        {
            for (int i = all.Count - 1; i >= 0; i--)
                if (all[i].isActiveAndEnabled && all[i].gameObject.Exists) return all[i];
            return null;
        }
    }

    internal bool Holds(GameObject o) => o.IsUnder(gameObject);
}
