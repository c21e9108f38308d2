using Bubbles.Platform;

namespace Bubbles.Scenes;

/// <summary>Every scene and resource template of the game, registered by name.</summary>
public static class SceneCatalog
{
    /// <summary>The scene a run opens on when none is asked for.</summary>
    public const string FirstScene = MainMenuScene.Name;

    private static bool done;

    public static void RegisterAll()
    {
        if (done) return;
        done = true;
        SceneRegistry.Register(MainMenuScene.Name, MainMenuScene.Build);
        SceneRegistry.Register("Game_1", Game1Scene.Build);
        SceneRegistry.Register("Game_2", Game2Scene.Build);
        SceneRegistry.Register("Game_3", Game3Scene.Build);
        SceneRegistry.Register("Game_4", Game4Scene.Build);
        SceneRegistry.Register("Game_5", Game5Scene.Build);
        SceneRegistry.Register("Game_6", Game6Scene.Build);
        Resources.Register(GameScene.ErrorMessageTemplate);
    }
}
