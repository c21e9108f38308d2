namespace Bubbles.Platform.Core;

/// <summary>Templates the game loads by name, like the popup that no scene references.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Template> byName = new();
    public static void Register(Template t) => byName[t.Name] = t;
    public static Template? Load(string name) => byName.TryGetValue(name, out var t) ? t : null;
}
