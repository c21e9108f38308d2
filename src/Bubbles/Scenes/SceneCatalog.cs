using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.UI;
using Bubbles.Replays;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Scenes;

/// <summary>Every scene and resource template of the game, registered by name.</summary>
public static class SceneCatalog
{
    /// <summary>The scene a run opens on when none is asked for.</summary>
    public const string FirstScene = MainMenuScene.Name;

    /// <summary>Each game's scene and title, in the menu's order.</summary>
    public static (string scene, string title)[] Modes
    {
        get
        {
            var modes = new (string, string)[ModeTable.All.Length];
            for (int i = 0; i < modes.Length; i++) modes[i] = (ModeTable.All[i].Scene, ModeTable.All[i].Title);
            return modes;
        }
    }

    private static bool done;

    public static void RegisterAll()
    {
        if (done) return;
        done = true;
        SceneRegistry.Register(MainMenuScene.Name, MainMenuScene.Build);
        foreach (var mode in ModeTable.All)
            SceneRegistry.Register(mode.Scene, roots => GameScene.Build(roots, mode));
        Resources.Register(GameScene.ErrorMessageTemplate);
        FocusLook.Ring = Art.FocusRing;
        FocusLook.Ink = Art.FocusInk;
        ScreenNote.PictureKept = PictureNote.Make();
        ReplayScenes.Current = new GameReplayScenes();
        // A game's load records it (the checksum's library, about 8 ms to link on first use) and
        // shows the game's pictures (about 2.5 ms to paint): made ahead, off the load's frame.
        Ahead.Add(Recording.LoadChecksum);
        Ahead.Add(GameScene.PaintAhead);
    }
}
