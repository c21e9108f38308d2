using System.Numerics;
using Bubbles.Ads;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;
using Bubbles.Scenes.Pictures;
using Bubbles.SceneServices;

namespace Bubbles.Scenes;

/// <summary>
/// The content every game scene shares: services, camera, music, the top bar, the info, pause
/// and game-over panels, the letters, the templates and the background bubbles. A mode adds
/// only what its row of the mode table says: its controller, its title and its how-to text.
/// </summary>
public static class GameScene
{
    public const string BubbleTag = "Bubble";

    /// <summary>The pictures of a game's bars and panels that no menu page shows, painted and kept.</summary>
    public static void PaintAhead()
    {
        _ = Art.Pause;
        _ = Art.Heart;
        _ = Art.LetterBubble;
    }

    public static GameModeController Build(List<GameObject> roots, GameMode mode)
    {
        // The sound manager comes first: the controller reads its flags at scene start.
        SceneKit.SoundManager(roots);
        SceneKit.AdsInit(roots);

        SceneKit.Camera(roots);
        SceneKit.Music(roots, "_MusicGame", Sounds.GameMusic);

        var controllerObj = new GameObject("GameControl");
        var c = mode.AddController(controllerObj);
        c.bubblePrefab = BubbleTemplate;
        c.burstEffectPrefab = BurstTemplate;
        c.colourDayBubble = (o, r) => o.GetComponent<ShapeRenderer>()!.color = palette[r.Next(0, palette.Length)];
        roots.Add(controllerObj);

        c.bubblesAnimations = BackgroundBubbles(roots);

        if (c is MasterBubbleController m)
        {
            var area = new GameObject("clickable");
            area.transform.localPosition = new Vector3(0, -0.25f, 0);
            m.clickable = area.AddComponent<BoxCollider>();
            m.dressMasterBubble = DressMasterBubble;
            roots.Add(area);
        }

        var canvas = SceneKit.Canvas(roots);
        TopBar(canvas, c);
        GameOverMenu(canvas, c, roots);
        // Over the game-over menu's dimmed layer, so the letters stay bright above it.
        c.wellDoneLetters = Letters(canvas, "WellDone", new[] { "WELL", "DONE!" });
        c.gameOverLetters = Letters(canvas, "GameOver", new[] { "GAME", "OVER" });
        // Over the letters: Pick's letters leave the pause button working.
        PausePanel(canvas, c);
        InfoPanel(canvas, c, mode);
        // Down as the controller's start leaves them: a scene loaded at a frame's end is drawn
        // once before it starts, and would flash every panel at once.
        c.gameOverInterface.SetActive(false);
        c.pauseInterface.SetActive(false);

        var errors = new GameObject("Error_ctr");
        // A message shows over the game-over menu's frozen countdown, where it hides no button.
        errors.AddComponent<Error_ctr>().content = SceneKit.Node(canvas, "MessageContent", 540, MessageY);
        roots.Add(errors);
        return c;
    }

    // ---- templates ----

    private static readonly Color[] palette =
    {
        new(120, 200, 255, 170), new(255, 150, 200, 170), new(150, 255, 190, 170),
        new(255, 220, 120, 170), new(190, 160, 255, 170), new(120, 240, 240, 170),
    };

    private const float BubbleTemplateSize = 0.8f;

    // Both are made again from removed copies: every stage makes its bubbles and their bursts.
    public static readonly Template BubbleTemplate = new("Bubble", () =>
    {
        var o = new GameObject("Bubble");
        o.AddComponent<SphereCollider>();
        o.AddComponent<ShapeRenderer>();
        o.AddComponent<BubbleMovement>();
        o.AddComponent<BubbleScale>();
        return o;
    }, o =>
    {
        o.tag = BubbleTag;
        o.transform.localScale = new Vector3(BubbleTemplateSize, BubbleTemplateSize, BubbleTemplateSize);
        var look = o.GetComponent<ShapeRenderer>()!;
        look.look = ShapeLooks.Bubble;
        look.color = palette[Rng.Range(0, palette.Length)];
    });

    public static readonly Template BurstTemplate = new("Burst", () =>
    {
        var o = new GameObject("Burst");
        o.AddComponent<ShapeRenderer>();
        o.AddComponent<BurstRing>();
        return o;
    }, o =>
    {
        o.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        var r = o.GetComponent<ShapeRenderer>()!;
        r.look = ShapeLooks.Ring;
        r.color = new Color(235, 248, 255, 230);
    });

    /// <summary>The popup of the message service, found by name in the resources.</summary>
    public static readonly Template ErrorMessageTemplate = new("Error_msg", () =>
    {
        var o = new GameObject("Error_msg");
        var img = o.AddComponent<Image>();
        // Inside the game-over card and opaque: the frozen countdown it lies on does not show through.
        img.size = new Vector2(880, 190);
        img.color = new Color(30, 30, 40, 255);
        img.cornerRadius = 40;
        img.corners = Art.PanelCorners;
        SceneKit.Label(o, "Error_msg_text", "", 0, 0, 840, 170, 46);
        return o;
    });

    /// <summary>
    /// The master bubble's reach is a distance between centres, so its rim is drawn where a
    /// drifting bubble's rim meets it at that distance: a touch on screen is a touch in the game.
    /// </summary>
    private static void DressMasterBubble(GameObject master)
    {
        var look = master.GetComponent<ShapeRenderer>()!;
        look.color = new Color(255, 236, 150, 190);
        look.sizeFactor = 2f;
        look.sizeOffset = -0.5f * BubbleTemplateSize;
    }

    internal static GameObject[] BackgroundBubbles(List<GameObject> roots)
    {
        var list = new GameObject[7];
        for (int i = 0; i < list.Length; i++)
        {
            var o = new GameObject("BackgroundBubble_" + (i + 1));
            float size = 2.4f + 0.7f * (i % 4);
            o.transform.localScale = new Vector3(size, size, size);
            o.transform.localPosition = new Vector3(-4.5f + 1.5f * i, -8f + 2.6f * (i % 5), 6f);
            var r = o.AddComponent<ShapeRenderer>();
            r.look = ShapeLooks.Disc;
            r.color = new Color(170, 220, 255, 16);
            var bg = o.AddComponent<BackgroundBubble>();
            bg.riseSpeed = 0.35f + 0.12f * (i % 3);
            o.SetActive(false);
            roots.Add(o);
            list[i] = o;
        }
        return list;
    }

    // ---- interface ----

    private static void TopBar(GameObject canvas, GameModeController c)
    {
        SceneKit.Panel(canvas, "TopBar", 540, 90, 1080, 180, new Color(8, 20, 44, 150));
        c.currentStage_text = SceneKit.Label(canvas, "currentStage_text", "", 260, 90, 440, 120, 66, align: TextAlign.Left);
        if (c is StageController s)
            s.timer_text = SceneKit.Label(canvas, "timer_text", "", 660, 90, 420, 120, 66, Art.Accent);
        c.pauseBtn = SceneKit.IconButton(canvas, "pauseBtn", Art.Pause, 990, 90, 130, Art.ButtonBlue, c.PressPause);
        c.pauseBtn.keys = new[] { Key.Escape, Key.PadStart };
    }

    private static GameObject[] Letters(GameObject canvas, string name, string[] words)
    {
        var letters = new List<GameObject>();
        float y = 420;
        foreach (var word in words)
        {
            float step = 128;
            float x = 540 - step * (word.Length - 1) / 2f;
            foreach (var ch in word)
            {
                var o = SceneKit.Node(canvas, name + "_" + ch, x, y);
                var bubble = o.AddComponent<Image>();
                bubble.size = new Vector2(124, 124);
                bubble.sprite = Art.LetterBubble;
                SceneKit.Label(o, name + "_" + ch + "_text", ch.ToString(), 0, 4, 124, 124, 84);
                o.SetActive(false);
                letters.Add(o);
                x += step;
            }
            y += 150;
        }
        return letters.ToArray();
    }

    private static void PausePanel(GameObject canvas, GameModeController c)
    {
        var (layer, card) = SceneKit.Overlay(canvas, "PausePanel", 760);
        SceneKit.Label(card, "pause_title", "Paused", 0, -230, 800, 140, 110);
        SceneKit.Keys(SceneKit.Button(card, "resume_btn", "Resume", 0, -30, 560, 150, Art.ButtonGreen, c.PressUnPause),
            "Esc", Key.Escape, Key.PadStart);
        SceneKit.Button(card, "menu_btn", "Menu", 0, 210, 560, 150, Art.ButtonBlue, c.PressMenu);
        c.pauseInterface = layer;
    }

    private static readonly Key[] ContinueKeys = { Key.L, Key.Enter, Key.KeypadEnter };
    private const float GameOverCardY = 1180;
    private const float CountdownY = -190;
    /// <summary>The message popup's centre: on the countdown line of the game-over menu.</summary>
    public const float MessageY = GameOverCardY + CountdownY;

    private const float ShareY = -85;

    private static void GameOverMenu(GameObject canvas, GameModeController c, List<GameObject> roots)
    {
        var (layer, card) = SceneKit.Overlay(canvas, "GameOverMenu", 1060, GameOverCardY);
        c.gameOverMessage_text = SceneKit.Label(card, "gameOverMessage_text", "", 0, -390, 860, 200, 62);
        c.gameOverTimer_text = SceneKit.Label(card, "gameOverTimer_text", "", 0, CountdownY, 400, 170, 150, Art.Accent);
        if (!DayGame.Counts) c.bestScore_text = SceneKit.Label(card, "bestScore_text", "", 0, -50, 860, 100, 62);
        else
        {
            // The day's try: its share line, and Copy beside it.
            c.bestScore_text = SceneKit.Label(card, "bestScore_text", "", -110, ShareY, 680, 100, 54);
            c.copyBtn = SceneKit.Keys(SceneKit.Button(card, "copy_btn", "Copy", 335, ShareY, 190, 86, Art.ButtonBlue, c.PressCopy, fontSize: 50),
                "C", Key.C);
            c.copyBtn.gameObject.SetActive(false);
        }

        var lifeButton = SceneKit.Button(card, "lifeButton", "Continue", 0, 130, 700, 160, Art.ButtonGreen, c.PressUseLife, Art.Heart);
        // The advert button takes the same place and the same keys; one hint serves both.
        lifeButton.keys = ContinueKeys;
        var continueHint = SceneKit.Hint(lifeButton, "L or Enter");
        var lifes = SceneKit.Label(lifeButton.gameObject, "lifes_text", "x3", 270, 0, 140, 120, 60, Art.Accent);
        var lives = new GameObject("LifeManager");
        var lm = lives.AddComponent<LifeManager>();
        lm.lifeButton = lifeButton;
        lm.lifes_text = lifes;
        roots.Add(lives);

        // Only one of the two shows at a time, so they share a place.
        var adButton = SceneKit.Button(card, "adButton", "Watch video", 0, 130, 700, 160, Art.ButtonPurple, c.PressContinue, Art.Video);
        adButton.keys = ContinueKeys;
        adButton.interactable = false;
        adButton.gameObject.SetActive(false);
        continueHint.buttons = new[] { lifeButton, adButton };
        var ads = new GameObject("AdsManager");
        var adsManager = ads.AddComponent<AdsManager>();
        adsManager.adButton = adButton;
        adsManager.revive = c.ReSpawnLevel;
        roots.Add(ads);
        c.game1_adsManager = adsManager;

        // Far enough below Continue that its focus ring keeps off Continue's hint.
        SceneKit.Keys(SceneKit.Button(card, "giveUp_btn", "Give up", 0, 380, 700, 150, Art.ButtonRed, c.PressGiveUp),
            "Esc", Key.Escape);
        c.gameOverInterface = layer;
    }

    private static void InfoPanel(GameObject canvas, GameModeController c, GameMode mode)
    {
        var (layer, card) = SceneKit.Overlay(canvas, "InfoPanel", 1100);
        SceneKit.Label(card, "info_title", mode.Title, 0, -400, 860, 160, 120, Art.Accent);
        if (DayGame.Current is Challenge day)
        {
            SceneKit.Label(card, "info_text", mode.HowTo, 0, -105, 860, 390, 50);
            SceneKit.Label(card, "info_keys", mode.KeysHowTo, 0, 135, 860, 90, 36, SceneKit.HintInk);
            SceneKit.Label(card, "info_day", DayGame.Counts ? "Today's challenge " + day.Tag + ": this try counts"
                : "Practice: today's try is done, this game is not kept", 0, 225, 900, 90, 46, Art.Accent);
        }
        else
        {
            SceneKit.Label(card, "info_text", mode.HowTo, 0, -60, 860, 480, 50);
            SceneKit.Label(card, "info_keys", mode.KeysHowTo, 0, 205, 860, 100, 38, SceneKit.HintInk);
        }
        SceneKit.Keys(SceneKit.Button(card, "infoClose_btn", "Play", 0, 380, 560, 160, Art.ButtonGreen, c.HideInfoPanel),
            "Enter or Space", Key.Enter, Key.KeypadEnter, Key.Space);
        // The game has not started: back to the menu, nothing stored. Under the card, as the lesser choice.
        SceneKit.Keys(SceneKit.Button(layer, "infoMenu_btn", "Menu", 0, 690, 420, 130, Art.ButtonBlue, c.PressLeave),
            "Esc", Key.Escape);
        c.infoPanel = layer;
    }
}
