namespace Bubbles.Platform.Storage;

/// <summary>The store as the game code calls it.</summary>
public static class PlayerPrefs
{
    public static PrefsStore Store = PrefsStore.InMemory();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Stores the value unless a higher one is stored, here or by another game on the folder.</summary>
    public static void RaiseInt(string key, int value) => Store.RaiseInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
}
