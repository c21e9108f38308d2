namespace Bubbles.Platform.Core;

/// <summary>Scene builders by name. A builder returns the root objects of a fresh scene.</summary>
public static class SceneRegistry
{
    private static readonly Dictionary<string, Action<List<GameObject>>> builders = new();
    public static void Register(string name, Action<List<GameObject>> builder) => builders[name] = builder;
    public static bool Has(string name) => builders.ContainsKey(name);
    internal static Action<List<GameObject>> Get(string name) => builders[name];
    /// <summary>In ordinal order; sorted by hand, as the start asks for it and a query costs it milliseconds.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            var names = new string[builders.Count];
            builders.Keys.CopyTo(names, 0);
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }
}
