using Bubbles.Platform;

namespace Bubbles.Scenes;

/// <summary>Every scene and resource template of the game, registered by name.</summary>
public static class SceneCatalog
{
    /// <summary>The scene a run opens on when none is asked for.</summary>
    public const string FirstScene = "Demo";

    private static bool done;

    public static void RegisterAll()
    {
        if (done) return;
        done = true;
        SceneRegistry.Register("Demo", DemoScene.Build);
        SceneRegistry.Register("MainMenu", StandInMenu.Build);
        SceneRegistry.Register("Game_1", Game1Scene.Build);
        Resources.Register(GameScene.ErrorMessageTemplate);
    }
}
