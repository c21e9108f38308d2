using System.Collections;
using System.Globalization;
using System.Numerics;
using Bubbles.Ads;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.SceneServices;

namespace Bubbles.GameModes;

/// <summary>
/// What all six game modes share: scene start behind the info panel, pause, the game-over menu
/// with its countdown and best score, spending a life, giving up, bursting, the letters and the
/// background bubble animations. A mode says only how it differs.
/// </summary>
public abstract class GameModeController : Component
{
    public AdsManager game1_adsManager = null!;
    public Template bubblePrefab = null!;
    public Template burstEffectPrefab = null!;
    public GameObject[] wellDoneLetters = Array.Empty<GameObject>();
    public GameObject[] gameOverLetters = Array.Empty<GameObject>();
    public GameObject[] bubblesAnimations = Array.Empty<GameObject>();
    public float letterTimer;
    public int stage;
    public RaycastHit hit;
    public bool isGameOver;
    public float gameOverTimer;
    public GameObject gameOverInterface = null!;
    public Text gameOverMessage_text = null!;
    public Text gameOverTimer_text = null!;
    public Vector3 cameraMin, cameraMax;
    public GameObject pauseInterface = null!;
    public Button pauseBtn = null!;
    public Text currentStage_text = null!;
    public Text bestScore_text = null!;
    public GameObject infoPanel = null!;
    /// <summary>Set by the scene: a bubble of the day's game coloured from its stage's stream.</summary>
    public Action<GameObject, Random>? colourDayBubble;
    /// <summary>The share line's Copy button on the game-over card of the day's try; null in any other game.</summary>
    public Button? copyBtn;
    /// <summary>Whether the game has begun (the how-to panel closed): from then on its stages count.</summary>
    private bool begun;

    /// <summary>The preferences key of this mode's best stage.</summary>
    protected abstract string ScoreKey { get; }

    /// <summary>Seconds the game-over menu waits before it opens (the Avoid modes let the burst play out).</summary>
    protected virtual float GameOverMenuDelay => 0f;

    /// <summary>The tap area, in the modes that place a master bubble.</summary>
    protected virtual GameObject? TapArea => null;

    public abstract void SpawnLevel();
    public abstract void ReSpawnLevel();

    // ---- scene start ----

    protected internal override void Start()
    {
        var music = GameObject.Find("_MusicGame")?.GetComponent<AudioSource>();
        if (music != null) music.enabled = SoundManager.Instance!.isMusicOn;
        InitInterfaces();
        var cam = Camera.main!;
        cameraMin = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        cameraMax = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, 10));
        StretchTapArea();
        var menuMusic = GameObject.Find("_MusicFrontEnd");
        if (menuMusic != null) GameObject.Destroy(menuMusic);
        BeforeFirstStage();
        SpawnLevel();
        StartBackgroundAnimations();
        pauseBtn.interactable = false;
        Time.timeScale = 0f;
    }

    /// <summary>Mode set-up between the tap area and the first stage (the stage time of modes 1 to 5).</summary>
    protected virtual void BeforeFirstStage() { }

    private void StretchTapArea()
    {
        var area = TapArea;
        if (area == null) return;
        area.transform.localScale = new Vector3(cameraMax.X - cameraMin.X, cameraMax.Y - cameraMin.Y - 0.5f, 0f);
        area.transform.Translate(0f, -0.5f, 0f);
    }

    private void InitInterfaces()
    {
        infoPanel.SetActive(true);
        gameOverInterface.SetActive(false);
        pauseInterface.SetActive(false);
    }

    public void HideInfoPanel()
    {
        Time.timeScale = 1f;
        pauseBtn.interactable = true;
        infoPanel.SetActive(false);
        if (begun) return;
        begun = true;
        StageBegun();
    }

    /// <summary>A stage has begun; in the day's try, its result so far.</summary>
    protected void StageBegun()
    {
        if (begun) DayGame.Reached(stage);
    }

    /// <summary>
    /// A bubble of the day's game: its colour, heading and breathing from the stage's stream,
    /// set before its first frame, so nothing drawn elsewhere moves them.
    /// </summary>
    protected void DressDayBubble(GameObject bubble, Random r)
    {
        colourDayBubble?.Invoke(bubble, r);
        bubble.GetComponent<BubbleMovement>()?.SetDirection(r.Next(0, 2) * 2 - 1, r.Next(0, 2) * 2 - 1);
        bubble.GetComponent<BubbleScale>()?.SetPhase(r.Next(0, 360));
    }

    /// <summary>A float from a to b, as <see cref="Rng.Range(float, float)"/> draws it, from the given stream.</summary>
    protected static float Between(Random r, float a, float b) => a + (b - a) * (r.Next(0, (1 << 24) + 1) / (float)(1 << 24));

    /// <summary>
    /// The info panel's way back: the game has not started, so nothing is stored. Game time
    /// runs again first (it stands still behind the panel, and the time scale outlives the scene).
    /// </summary>
    public void PressLeave()
    {
        Time.timeScale = 1f;
        PlayClick();
        LeftFromHowTo = ModeTable.Of(SceneManager.ActiveSceneName);
        SceneManager.LoadScene("MainMenu");
    }

    /// <summary>
    /// The mode whose how-to panel was left by its Menu button: the menu opens again on the
    /// page the player picked it from, on that mode, to pick another at once.
    /// </summary>
    public static GameMode? LeftFromHowTo;

    static GameModeController() => ServiceSlots.OnClear(() => LeftFromHowTo = null);

    // ---- pause ----

    public void PressPause()
    {
        Time.timeScale = 0f;
        PlayClick();
        TapArea?.SetActive(false);
        pauseInterface.SetActive(true);
    }

    public void PressUnPause()
    {
        Time.timeScale = 1f;
        PlayClick();
        TapArea?.SetActive(true);
        pauseInterface.SetActive(false);
    }

    /// <summary>
    /// A game in play pauses itself when the window loses the focus, as the pause button would,
    /// and only where that button would respond; it waits for the player to resume.
    /// </summary>
    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) PauseIfInPlay();
    }

    /// <summary>An unplugged gamepad leaves its player without controls: the game waits, as for a lost focus.</summary>
    protected internal override void OnGamepadLost() => PauseIfInPlay();

    private void PauseIfInPlay()
    {
        if (!pauseBtn.interactable || !pauseBtn.isActiveAndEnabled || pauseInterface.ActiveSelf) return;
        PressPause();
    }

    /// <summary>
    /// The pause panel's way out: gives up as the give-up button does. Game time runs again
    /// first, or the menu would open frozen (the time scale outlives the scene).
    /// </summary>
    public void PressMenu()
    {
        Time.timeScale = 1f;
        PressGiveUp();
    }

    // ---- game over ----

    protected void StartGameOverMenu() => StartRoutine(ShowGameOverMenu());

    private IEnumerator ShowGameOverMenu()
    {
        pauseBtn.interactable = false;
        if (GameOverMenuDelay > 0f) yield return Wait.Seconds(GameOverMenuDelay);
        int best = PlayerPrefs.GetInt(ScoreKey, 0);
        // The day's game has bubbles of its own: its stage is no best score of the mode.
        if (DayGame.Current is Challenge day)
        {
            bestScore_text.text = DayGame.Counts ? day.ShareLine(stage) : "Practice · stage " + stage.ToString(CultureInfo.InvariantCulture);
            copyBtn?.gameObject.SetActive(DayGame.Counts);
        }
        else if (best < stage)
        {
            PlayerPrefs.RaiseInt(ScoreKey, stage);
            bestScore_text.text = "New Best Score :" + stage.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            bestScore_text.text = "Best Score :" + PlayerPrefs.GetInt(ScoreKey, 0).ToString(CultureInfo.InvariantCulture);
        }
        gameOverInterface.SetActive(true);
        LifeManager.Instance!.InitLifeButton(game1_adsManager.adButton.gameObject, gameOverMessage_text);
        isGameOver = true;
        while (true)
        {
            if (gameOverTimer < 0f)
            {
                PressGiveUp();
                yield break;
            }
            gameOverTimer_text.SetNumber("", gameOverTimer, "F0");
            yield return Wait.Seconds(1f);
            gameOverTimer -= 1f;
        }
    }

    public void PressGiveUp()
    {
        PlayClick();
        StoreBestScore();
        SceneManager.LoadScene("MainMenu");
    }

    private void StoreBestScore()
    {
        if (DayGame.Current != null) return;
        // Another game on the folder may have stored more since: a best score never goes down.
        PlayerPrefs.RaiseInt(ScoreKey, stage);
    }

    public void PressUseLife()
    {
        PlayClick();
        StopAllRoutines();
        LifeManager.Instance!.ConsumeLife();
        ReSpawnLevel();
    }

    /// <summary>
    /// The advert button: the countdown stops for good, whatever the video's end; a video
    /// watched to the end comes back as ReSpawnLevel through the ads manager.
    /// </summary>
    public void PressContinue()
    {
        PlayClick();
        StopAllRoutines();
        game1_adsManager.ShowAd();
        Log.Info("Stop Cound Down");
    }

    /// <summary>The day's try's Copy: its share line onto the system clipboard; nothing is sent anywhere.</summary>
    public void PressCopy()
    {
        PlayClick();
        bool copied = Clipboard.Copy(bestScore_text.text);
        // Said on the button: nothing else shows that the line went anywhere.
        if (copyBtn?.gameObject.GetComponentInChildren<Text>() is Text caption) caption.text = copied ? "Copied" : "Copy";
    }

    // ---- shared pieces ----

    protected static void PlayClick() => SoundManager.Instance!.PlayClickSound();

    /// <summary>A burst effect where the object was, gone 5 s later; the object itself goes at the frame's end.</summary>
    protected void Burst(GameObject target)
    {
        var effect = GameObject.Instantiate(burstEffectPrefab, target.transform.position);
        GameObject.Destroy(effect, 5f);
        GameObject.Destroy(target);
    }

    /// <summary>Game-over letters come up one by one at 7.5 letters a second; none goes off here.</summary>
    protected void ShowGameOverLetters()
    {
        int shown = (int)letterTimer;
        for (int i = 0; i < gameOverLetters.Length; i++)
            if (i < shown) gameOverLetters[i].SetActive(true);
    }

    /// <summary>Well-done letters come and go; past 35 letters the next stage starts.</summary>
    protected void WellDoneBranch()
    {
        int shown = (int)letterTimer;
        for (int i = 0; i < wellDoneLetters.Length; i++)
            if (i < shown) wellDoneLetters[i].SetActive(true);
        if (letterTimer > 20f)
            for (int i = 0; i < wellDoneLetters.Length; i++)
                if (i + 20 < shown) wellDoneLetters[i].SetActive(false);
        if (letterTimer > 35f) SpawnLevel();
    }

    /// <summary>The game-over letters of a lost stage; past 20 letters the game-over menu opens, once.</summary>
    protected void GameOverBranch()
    {
        ShowGameOverLetters();
        if (letterTimer > 20f && !isGameOver) StartGameOverMenu();
    }

    protected void HideLetters(GameObject[] letters)
    {
        for (int i = 0; i < letters.Length; i++) letters[i].SetActive(false);
    }

    // ---- background bubble animations ----

    private void StartBackgroundAnimations() => BackgroundAnimations.Start(this, bubblesAnimations);
}
