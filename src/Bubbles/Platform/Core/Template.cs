using System.Numerics;

namespace Bubbles.Platform.Core;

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
