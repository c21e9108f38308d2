using System.Globalization;
using Bubbles.Daily;
using Bubbles.GameModes;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.Replays;
using Bubbles.SceneServices;

namespace Bubbles.Menu;

/// <summary>
/// The main menu: its five pages, the mode buttons, the best scores and the sound switches.
/// Every Press… operation is bound to a button of the menu scene.
/// </summary>
public sealed class MainMenu_ctr : SingletonMB<MainMenu_ctr>
{
    public GameObject homePage_interface = null!;
    public GameObject gameMode_interface = null!;
    public GameObject config_interface = null!;
    public GameObject gameInfo_interface = null!;
    public GameObject gameScores_interface = null!;
    public GameObject daily_interface = null!;
    public DailyPage dailyPage = null!;
    /// <summary>The home page's button to today's challenge, its caption naming the day: "Today's challenge #3".</summary>
    public Text daily_btn_text = null!;
    public GameObject[] bubblesAnimations = Array.Empty<GameObject>();
    public Text score_collect_text = null!;
    public Text score_avoid_text = null!;
    public Text score_pick_text = null!;
    public Text score_movingCollect_text = null!;
    public Text score_movingAvoid_text = null!;
    public Text score_raining_text = null!;

    protected internal override void Start()
    {
        // The surviving sound manager may carry "music off" from an earlier visit; this scene's
        // fresh menu music must not play against it.
        var music = GameObject.Find("_MusicFrontEnd")?.GetComponent<AudioSource>();
        var sound = SoundManager.Instance;
        if (music != null && sound != null) music.enabled = sound.isMusicOn;

        BackgroundAnimations.Start(this, bubblesAnimations);
        // Back from any game: the next one is normal play unless the challenge page opens it.
        DayGame.End();
        PressBack();
        var left = GameModeController.LeftFromHowTo;
        GameModeController.LeftFromHowTo = null;
        if (Today.OpenPageAtStart)
        {
            Today.OpenPageAtStart = false;
            PressDaily();
        }
        else if (left != null)
        {
            // Back from a mode's how-to panel: the modes page, the mode just left under the ring.
            homePage_interface.SetActive(false);
            gameMode_interface.SetActive(true);
            int i = Array.IndexOf(ModeTable.All, left);
            GameObject.Find("mode" + (i + 1) + "_btn")?.GetComponent<Button>()?.Focus();
        }
    }

    /// <summary>The caption of the home page's challenge button on the given date.</summary>
    public static string DailyCaption(Challenge day) => "Today's challenge " + day.Tag;

    /// <summary>Today's challenge, read from the date as the page opens.</summary>
    public void PressDaily()
    {
        ShowPage(daily_interface);
        dailyPage.Fill();
    }

    private static void PlayClick() => SoundManager.Instance?.PlayClickSound();

    private void ShowPage(GameObject page)
    {
        PlayClick();
        homePage_interface.SetActive(false);
        page.SetActive(true);
    }

    public void PressPlay() => ShowPage(gameMode_interface);

    public void PressScores()
    {
        ShowPage(gameScores_interface);
        var labels = ScoreLabels();
        for (int i = 0; i < labels.Length; i++)
            labels[i].text = PlayerPrefs.GetInt(ModeTable.All[i].ScoreKey, 0).ToString(CultureInfo.InvariantCulture);
        FillWatchButtons();
    }

    /// <summary>Beside each best stage, the mode's Watch button: where a best run exists, greyed with a note when it cannot be played.</summary>
    public Button[] watch_buttons = Array.Empty<Button>();
    public Text[] watch_notes = Array.Empty<Text>();

    public const string OtherBuildNote = "recorded by another version", NotPlayableNote = "this run cannot be played";

    public void FillWatchButtons()
    {
        for (int i = 0; i < watch_buttons.Length; i++)
        {
            var state = BestRuns.StateOf(ModeTable.All[i]);
            watch_buttons[i].gameObject.SetActive(state != BestRunState.None);
            watch_buttons[i].interactable = state == BestRunState.Playable;
            watch_notes[i].gameObject.SetActive(state is BestRunState.OtherBuild or BestRunState.NotPlayable);
            watch_notes[i].text = state == BestRunState.NotPlayable ? NotPlayableNote : OtherBuildNote;
        }
    }

    /// <summary>A Watch button: the mode's best run, played back over the menu.</summary>
    public void PressWatch(int mode)
    {
        PlayClick();
        Watching.Request(ModeTable.All[mode]);
    }

    // In the order of the mode table.
    private Text[] ScoreLabels() => new[]
    {
        score_collect_text, score_avoid_text, score_pick_text,
        score_movingCollect_text, score_movingAvoid_text, score_raining_text,
    };

    public void PressInfo() => ShowPage(gameInfo_interface);

    public void PressConfig()
    {
        ShowPage(config_interface);
        // Looked up in the scene, after the page is on, so that its two buttons can be found by name.
        GameObject.FindObjectOfType<SoundManager>()?.InitSoundManager();
    }

    public void PressExit()
    {
        PlayClick();
        Application.Quit();
    }

    public void PressBack()
    {
        PlayClick();
        homePage_interface.SetActive(true);
        gameMode_interface.SetActive(false);
        config_interface.SetActive(false);
        gameInfo_interface.SetActive(false);
        gameScores_interface.SetActive(false);
        daily_interface.SetActive(false);
        // The date may have changed while the menu was open.
        daily_btn_text.text = DailyCaption(Today.Challenge);
    }

    public void PressGameMode_1() => LoadMode(ModeTable.Collect);
    public void PressGameMode_2() => LoadMode(ModeTable.Avoid);
    public void PressGameMode_3() => LoadMode(ModeTable.Pick);
    public void PressGameMode_4() => LoadMode(ModeTable.MovingCollect);
    public void PressGameMode_5() => LoadMode(ModeTable.MovingAvoid);
    public void PressGameMode_6() => LoadMode(ModeTable.Raining);

    internal static void LoadMode(GameMode mode)
    {
        PlayClick();
        var scene = mode.Scene;
        // A build without one of the modes keeps the menu up rather than failing on the load.
        if (!SceneRegistry.Has(scene))
        {
            Log.Warning("the scene \"" + scene + "\" is not in this build yet; staying in the menu");
            return;
        }
        SceneManager.LoadScene(scene);
    }

    public void PressMusicBtn()
    {
        SoundManager.Instance?.PressMusicBtn();
        PlayClick();
    }

    public void PressSfxBtn() => SoundManager.Instance?.PressSfxBtn();
}
