using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.GameModes;

/// <summary>
/// The five modes whose stage N holds N drifting bubbles: the stage time, the stage spawn phase,
/// the start and the replay of a stage.
/// </summary>
public abstract class StageController : GameModeController
{
    public GameObject[] allBubbles = Array.Empty<GameObject>();
    public float spawnTime;
    public float playTimer;
    public bool spawned;
    public int bubblesPopped;
    public int bubblesToPop;
    public Text timer_text = null!;
    public float levelTimer;
    private Random? stageStream;
    private static readonly List<GameObject> tagged = new();   // reused: a stage's bubbles are gathered once a stage

    protected override void BeforeFirstStage() => levelTimer = 3f;

    /// <summary>The stage time of the next stage (shortens in most modes).</summary>
    protected virtual void StageTimeRule()
    {
        if (levelTimer > 1.6f) levelTimer -= 0.2f;
    }

    /// <summary>Runs first in SpawnLevel (the Avoid modes clear the stage's bubbles here).</summary>
    protected virtual void BeforeSpawnLevel() { }

    /// <summary>Runs right after the pause button is made pressable in ReSpawnLevel.</summary>
    protected virtual void OnRespawnStart() { }

    /// <summary>Per-stage fields of the master bubble, where the mode has one.</summary>
    protected virtual void ResetMasterBubble() { }

    /// <summary>The bubble that the player placed, which is never one of the stage's bubbles.</summary>
    protected virtual GameObject? PlacedBubble => null;

    public override void SpawnLevel()
    {
        BeforeSpawnLevel();
        pauseBtn.interactable = true;
        allBubbles = Array.Empty<GameObject>();
        ResetStage();
        stage++;
        StageBegun();
        StageTimeRule();
        WriteStageLabels();
        HideLetters(wellDoneLetters);
        HideLetters(gameOverLetters);
        Time.timeScale = 1f;
    }

    public override void ReSpawnLevel()
    {
        pauseBtn.interactable = true;
        OnRespawnStart();
        StopAllRoutines();
        ResetStage();
        WriteStageLabels();
        DestroyAllBubbles();
        allBubbles = Array.Empty<GameObject>();
        gameOverInterface.SetActive(false);
        HideLetters(gameOverLetters);
    }

    private void ResetStage()
    {
        bubblesPopped = 0;
        bubblesToPop = 0;
        spawned = false;
        isGameOver = false;
        letterTimer = 0f;
        spawnTime = 0f;
        playTimer = 0f;
        gameOverTimer = 10f;
        ResetMasterBubble();
    }

    private void WriteStageLabels()
    {
        timer_text.SetNumber("Timer : ", levelTimer, "F1");
        currentStage_text.SetNumber("Stage : ", stage);
    }

    protected void DestroyAllBubbles()
    {
        for (int i = 0; i < allBubbles.Length; i++) GameObject.Destroy(allBubbles[i]);
    }

    /// <summary>
    /// The stage's bubbles come up one at a time, about 0.2 s apart. Returns false on the frames
    /// in which it is still waiting: the rest of the frame's work is then skipped.
    /// </summary>
    protected bool StageSpawnPhase()
    {
        if (spawned) return true;
        if (spawnTime < 1f)
        {
            spawnTime += 5f * Time.deltaTime;
            return false;
        }
        spawnTime = 0f;
        if (bubblesToPop < stage)
        {
            // The day's game draws a stage's bubbles from the stage's own stream, begun anew at
            // its first bubble, so a replayed stage shows them again as they were.
            if (DayGame.Current is Challenge day && bubblesToPop == 0) stageStream = day.StageStream(stage);
            bubblesToPop++;
            if (DayGame.Current != null) SpawnDayBubble(stageStream!);
            else
            {
                float x = Rng.Range(cameraMin.X + 0.5f, cameraMax.X - 0.5f);
                float y = Rng.Range(cameraMin.Y + 0.5f, cameraMax.Y - 0.5f);
                GameObject.Instantiate(bubblePrefab, new System.Numerics.Vector3(x, y, 0f));
            }
            PlayClick();
        }
        else
        {
            spawned = true;
            World.Current.FindWithTag("Bubble", tagged);
            var placed = PlacedBubble;
            if (placed != null) tagged.Remove(placed);
            allBubbles = tagged.ToArray();
            tagged.Clear();
        }
        return true;
    }

    private void SpawnDayBubble(Random r)
    {
        float x = Between(r, cameraMin.X + 0.5f, cameraMax.X - 0.5f);
        float y = Between(r, cameraMin.Y + 0.5f, cameraMax.Y - 0.5f);
        DressDayBubble(GameObject.Instantiate(bubblePrefab, new System.Numerics.Vector3(x, y, 0f)), r);
    }

    /// <summary>
    /// After the time is up: a stage with a bubble left shows the game-over letters and, past 20
    /// letters, the game-over menu (once); a cleared stage shows well done and moves on.
    /// </summary>
    protected void StageEndLetters()
    {
        letterTimer += 7.5f * Time.deltaTime;
        if (bubblesPopped < stage)
            GameOverBranch();
        else
            WellDoneBranch();
    }

    protected void SetTimerLabel(float secondsLeft) => timer_text.SetNumber("Timer : ", secondsLeft, "F1");
}
