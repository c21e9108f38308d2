namespace Bubbles.Platform.Storage;

/// <summary>The store as the game code calls it.</summary>
public static class PlayerPrefs
{
    public static PrefsStore Store = PrefsStore.InMemory();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
}
