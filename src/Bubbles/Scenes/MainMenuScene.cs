using System.Numerics;
using Bubbles.Daily;
using Bubbles.GameModes;
using Bubbles.Menu;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.UI;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Scenes;

/// <summary>
/// The menu scene: the sound manager that lives on into the games, the menu music, the
/// background bubbles and five pages (home, modes, settings, how to play, best scores).
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>The version the info page shows, handed in by the program at start.</summary>
    public static string Version { get; set; } = "";

    private const float Centre = 540;
    private const float BackY = 1740;
    private const float SwitchY = 720;
    public const float SupportY = 1565;

    public static void Build(List<GameObject> roots)
    {
        // First, so that its flags are set before the menu starts; it lives on into the games,
        // which is how the choices made here reach them.
        SceneKit.SoundManager(roots, dontDestroy: true);
        SceneKit.AdsInit(roots, dontDestroy: true);

        SceneKit.Camera(roots);
        SceneKit.Music(roots, "_MusicFrontEnd", Sounds.MenuMusic);

        var menuObj = new GameObject("MainMenu_ctr");
        var menu = menuObj.AddComponent<MainMenu_ctr>();
        roots.Add(menuObj);
        menu.bubblesAnimations = GameScene.BackgroundBubbles(roots);

        var canvas = SceneKit.Canvas(roots);
        menu.homePage_interface = HomePage(canvas, menu);
        menu.gameMode_interface = ModePage(canvas, menu);
        menu.config_interface = ConfigPage(canvas, menu);
        menu.gameInfo_interface = InfoPage(canvas, menu);
        menu.gameScores_interface = ScoresPage(canvas, menu);
        menu.daily_interface = ChallengePage.Build(Page(canvas, "daily_interface", "Today's challenge"), menu);
        // Down as the menu's start leaves them: a scene loaded at a frame's end is drawn once
        // before it starts, and would flash every page at once.
        menu.gameMode_interface.SetActive(false);
        menu.config_interface.SetActive(false);
        menu.gameInfo_interface.SetActive(false);
        menu.gameScores_interface.SetActive(false);
        menu.daily_interface.SetActive(false);
    }

    // ---- pages ----

    private static GameObject Page(GameObject canvas, string name, string title)
    {
        // Children of a page are placed in canvas units from the top-left corner.
        var page = SceneKit.Node(canvas, name, 0, 0);
        page.AddComponent<FocusGroup>();
        if (title.Length > 0) SceneKit.Label(page, name + "_title", title, Centre, 200, 1000, 170, 110, Art.Accent);
        return page;
    }

    internal static void BackButton(GameObject page, MainMenu_ctr menu) =>
        SceneKit.Keys(SceneKit.Button(page, "back_btn", "Back", Centre, BackY, 520, 150, Art.ButtonRed, menu.PressBack, MenuArt.Back),
            "Esc", Key.Escape);

    private static GameObject HomePage(GameObject canvas, MainMenu_ctr menu)
    {
        var page = Page(canvas, "homePage_interface", "");
        SceneKit.Label(page, "title", "Bubbles", Centre, 430, 1040, 280, 230, Art.Accent);
        SceneKit.Label(page, "subtitle", "six little bubble games", Centre, 620, 1000, 90, 58, new Color(210, 240, 255));
        SceneKit.Button(page, "play_btn", "Play", Centre, 880, 720, 190, Art.ButtonGreen, menu.PressPlay, MenuArt.Play, 84);
        var daily = SceneKit.Button(page, "daily_btn", MainMenu_ctr.DailyCaption(Today.Challenge), Centre, 1070, 720, 150,
            Art.ButtonPurple, menu.PressDaily, fontSize: 58);
        menu.daily_btn_text = daily.gameObject.GetComponentInChildren<Text>()!;
        SceneKit.Button(page, "scores_btn", "Scores", Centre, 1240, 640, 150, Art.ButtonBlue, menu.PressScores, MenuArt.Star);
        SceneKit.Button(page, "info_btn", "Info", Centre, 1410, 640, 150, Art.ButtonBlue, menu.PressInfo, MenuArt.Info);
        SceneKit.Button(page, "config_btn", "Config", Centre, 1580, 640, 150, Art.ButtonBlue, menu.PressConfig, MenuArt.Gear);
        SceneKit.Button(page, "exit_btn", "Exit", Centre, 1770, 520, 150, Art.ButtonRed, menu.PressExit, MenuArt.Power);
        return page;
    }

    private static GameObject ModePage(GameObject canvas, MainMenu_ctr menu)
    {
        var page = Page(canvas, "gameMode_interface", "Choose a game");
        Action[] press =
        {
            menu.PressGameMode_1, menu.PressGameMode_2, menu.PressGameMode_3,
            menu.PressGameMode_4, menu.PressGameMode_5, menu.PressGameMode_6,
        };
        Color[] colours = { Art.ButtonGreen, Art.ButtonBlue, Art.ButtonPurple, Art.ButtonGreen, Art.ButtonBlue, Art.ButtonPurple };
        for (int i = 0; i < ModeTable.All.Length; i++)
            SceneKit.Button(page, "mode" + (i + 1) + "_btn", ModeTable.All[i].Title, Centre, 440 + 195 * i, 820, 160, colours[i], press[i]);
        BackButton(page, menu);
        return page;
    }

    private static GameObject ConfigPage(GameObject canvas, MainMenu_ctr menu)
    {
        var page = Page(canvas, "config_interface", "Settings");
        SoundSwitch(page, "music_btn", "Music", Art.MusicOn, 290, menu.PressMusicBtn);
        SoundSwitch(page, "sfx_btn", "Sound effects", Art.SfxOn, 790, menu.PressSfxBtn);
        SceneKit.Label(page, "config_hint", "Tap a button to switch it on or off", Centre, 1160, 1000, 90, 50, new Color(210, 240, 255));
        BackButton(page, menu);
        return page;
    }

    /// <summary>
    /// A big round switch whose own picture is swapped by the sound manager; the plate behind it
    /// gives the white icon something to stand on.
    /// </summary>
    private static void SoundSwitch(GameObject page, string name, string caption, Picture picture, float x, Action onClick)
    {
        SceneKit.Panel(page, name + "_plate", x, SwitchY, 380, 380, Art.ButtonBlue, 190);
        var o = SceneKit.Node(page, name, x, SwitchY);
        var img = o.AddComponent<Image>();
        img.size = new Vector2(280, 280);
        img.sprite = picture;
        var b = o.AddComponent<Button>();
        b.size = new Vector2(380, 380);
        b.AddListener(onClick);
        SceneKit.Label(page, name + "_caption", caption, x, SwitchY + 260, 480, 100, 62);
    }

    private static GameObject InfoPage(GameObject canvas, MainMenu_ctr menu)
    {
        var page = Page(canvas, "gameInfo_interface", "How to play");
        // Room below the card for the support button and its focus ring, clear of Back.
        SceneKit.Panel(page, "info_card", Centre, 885, 1020, 1190, Art.Card, 48);
        for (int i = 0; i < ModeTable.All.Length; i++)
        {
            float y = 355 + 190 * i;
            SceneKit.Label(page, "info_name_" + (i + 1), ModeTable.All[i].Title, Centre, y, 960, 80, 60, Art.Accent);
            SceneKit.Label(page, "info_text_" + (i + 1), ModeTable.All[i].MenuHowTo, Centre, y + 90, 960, 110, 40);
        }
        // A video that grants nothing: for players who want to give something back.
        var support = SceneKit.Button(page, "support_btn", "Watch a video to support us", Centre, SupportY, 800, 90,
            Art.ButtonPurple, null, Art.Video, 44);
        // Greyed until its advert says it is ready (its controller starts when the page first opens).
        support.interactable = false;
        support.gameObject.AddComponent<Ads.ZelmoAds>().placementId = HouseAdScene.SupportPlacement;
        BackButton(page, menu);
        // Small, in the corner below everything: which build a player names in a bug report.
        SceneKit.Label(page, "version_text", "Bubbles " + Version, 860, 1880, 380, 56, 32, new Color(255, 255, 255, 150), TextAlign.Right);
        return page;
    }

    // The Watch button's focus ring ends inside the row's plate (its right end at 960).
    private const float WatchWidth = 168, WatchX = 960 - FocusLook.Gap - FocusLook.Thickness - 4 - WatchWidth / 2;

    private static GameObject ScoresPage(GameObject canvas, MainMenu_ctr menu)
    {
        var page = Page(canvas, "gameScores_interface", "Best scores");
        SceneKit.Panel(page, "scores_card", Centre, 920, 900, 1060, Art.Card, 48);
        var labels = new Text[ModeTable.All.Length];
        var rows = page.AddComponent<ScoreRowsLayout>();
        rows.names = new Text[ModeTable.All.Length];
        rows.besides = new GameObject?[ModeTable.All.Length];
        rows.left = 150;
        rows.right = 930;
        // The score stops short of the Watch button's focus ring.
        rows.besideLeft = WatchX - WatchWidth / 2 - FocusLook.Gap - FocusLook.Thickness - 16;
        rows.nameSize = 62;
        menu.watch_buttons = new Button[ModeTable.All.Length];
        menu.watch_notes = new Text[ModeTable.All.Length];
        for (int i = 0; i < ModeTable.All.Length; i++)
        {
            float y = 500 + 168 * i;
            if (i % 2 == 0) SceneKit.Panel(page, "score_row_" + (i + 1), Centre, y, 840, 150, new Color(255, 255, 255, 16), 32);
            var name = SceneKit.Label(page, "score_name_" + (i + 1), ModeTable.All[i].Title, 510, y, 720, 120, 62, align: TextAlign.Left);
            labels[i] = SceneKit.Label(page, "score_" + (i + 1) + "_text", "0", 820, y, 220, 120, 76, Art.Accent, TextAlign.Right);
            // Where a best run is kept: watch it (shown and greyed by the menu as the page opens).
            int mode = i;
            var watch = SceneKit.Button(page, "watch_" + (i + 1) + "_btn", "Watch", WatchX, y, WatchWidth, 92, Art.ButtonPurple, () => menu.PressWatch(mode), fontSize: 44);
            watch.gameObject.SetActive(false);
            rows.names[i] = name;
            rows.besides[i] = watch.gameObject;
            menu.watch_buttons[i] = watch;
            var note = SceneKit.Label(page, "watch_" + (i + 1) + "_note", MainMenu_ctr.OtherBuildNote, 460, y + 52, 620, 40, 30, SceneKit.HintInk, TextAlign.Left);
            note.gameObject.SetActive(false);
            menu.watch_notes[i] = note;
        }
        rows.scores = labels;
        menu.score_collect_text = labels[0];
        menu.score_avoid_text = labels[1];
        menu.score_pick_text = labels[2];
        menu.score_movingCollect_text = labels[3];
        menu.score_movingAvoid_text = labels[4];
        menu.score_raining_text = labels[5];
        BackButton(page, menu);
        return page;
    }
}
