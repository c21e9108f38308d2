namespace Bubbles.Platform.Core;

/// <summary>Scene switching as the game code calls it.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => World.Current.LoadScene(name);
    public static string ActiveSceneName => World.Current.ActiveSceneName;
}
