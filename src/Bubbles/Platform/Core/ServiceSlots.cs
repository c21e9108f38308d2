namespace Bubbles.Platform.Core;

/// <summary>Class-level service slots register here too, so that a fresh world starts with none.</summary>
public static class ServiceSlots
{
    private static readonly List<Action> clearers = new();
    public static void OnClear(Action clear) { lock (clearers) clearers.Add(clear); }
    internal static void ClearAll() { lock (clearers) foreach (var c in clearers) c(); }
}
