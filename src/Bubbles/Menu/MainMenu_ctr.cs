using System.Globalization;
using Bubbles.GameModes;
using Bubbles.Platform;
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
    public GameObject[] bubblesAnimations = Array.Empty<GameObject>();
    public Text score_collect_text = null!;
    public Text score_avoid_text = null!;
    public Text score_pick_text = null!;
    public Text score_movingCollect_text = null!;
    public Text score_movingAvoid_text = null!;
    public Text score_raining_text = null!;

    /// <summary>The best-score keys, in the order of the scores page.</summary>
    public static readonly string[] ScoreKeys =
        { "ScoreCollect", "ScoreAvoid", "ScorePick", "ScoreCollectMove", "ScoreAvoidMove", "RainingBubble" };

    protected internal override void Start()
    {
        // The surviving sound manager may carry "music off" from an earlier visit; this scene's
        // fresh menu music must not play against it.
        var music = GameObject.Find("_MusicFrontEnd")?.GetComponent<AudioSource>();
        var sound = SoundManager.Instance;
        if (music != null && sound != null) music.enabled = sound.isMusicOn;

        BackgroundAnimations.Start(this, bubblesAnimations);
        PressBack();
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
            labels[i].text = PlayerPrefs.GetInt(ScoreKeys[i], 0).ToString(CultureInfo.InvariantCulture);
    }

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
    }

    public void PressGameMode_1() => LoadMode(1);
    public void PressGameMode_2() => LoadMode(2);
    public void PressGameMode_3() => LoadMode(3);
    public void PressGameMode_4() => LoadMode(4);
    public void PressGameMode_5() => LoadMode(5);
    public void PressGameMode_6() => LoadMode(6);

    private static void LoadMode(int number)
    {
        PlayClick();
        var scene = "Game_" + number.ToString(CultureInfo.InvariantCulture);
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
