using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Space;

namespace Bubbles.GameModes;

/// <summary>
/// Raining Bubbles: one bubble at a time falls down one of four lanes, faster with every stage.
/// A tap that bursts it drops the next one at once; a bubble whose centre reaches the bottom edge
/// brings up the game-over letters and then the game-over menu.
/// </summary>
public sealed class GameControl_6 : GameModeController, IFallSpeed
{
    public GameObject? spawnedBubble;
    public float speed;

    private readonly PickInput picks;

    public GameControl_6() => picks = new PickInput(HitScreen);

    protected override string ScoreKey => ModeTable.Raining.ScoreKey;

    /// <summary>Every bubble of this scene falls at this speed, read anew each frame.</summary>
    public float GetSpeed() => speed;

    /// <summary>The first stage; later ones start in <see cref="HitScreen"/>.</summary>
    public override void SpawnLevel()
    {
        pauseBtn.interactable = true;
        isGameOver = false;
        letterTimer = 0f;
        speed = 1f;
        gameOverTimer = 10f;
        SpawnNextBubble();
        PlayClick();
        HideLetters(gameOverLetters);
        Time.timeScale = 1f;
    }

    /// <summary>
    /// A continue: a new bubble at the speed of the missed one, on the same stage. The missed
    /// bubble falls on out of sight; the routines were stopped by the caller.
    /// </summary>
    public override void ReSpawnLevel()
    {
        isGameOver = false;
        letterTimer = 0f;
        gameOverTimer = 10f;
        pauseBtn.interactable = true;
        gameOverInterface.SetActive(false);
        HideLetters(gameOverLetters);
        DropBubble();
    }

    /// <summary>Next stage: faster, and a new bubble at the top of a random lane.</summary>
    public void SpawnNextBubble()
    {
        float s = speed;
        stage++;
        StageBegun();
        speed = s + 2f / s;
        currentStage_text.SetNumber("Stage : ", stage);
        DropBubble();
    }

    private void DropBubble()
    {
        // The day's game takes the lane from the stage's own stream: a continue drops it again.
        var day = DayGame.Current?.StageStream(stage);
        int lane = day?.Next(0, 4) ?? Rng.Range(0, 4);
        float w = (cameraMax.X - cameraMin.X) * 0.25f;
        // Centred on the top edge, so it comes in half hidden.
        spawnedBubble = GameObject.Instantiate(bubblePrefab, new Vector3(w * lane + (cameraMin.X + w * 0.5f), cameraMax.Y, 0f));
        if (day != null) DressDayBubble(spawnedBubble, day);
    }

    protected internal override void Update()
    {
        if (spawnedBubble != null && spawnedBubble.Exists && spawnedBubble.transform.position.Y <= cameraMin.Y)
            ColliderWithBot();
        // Taps count in every frame, also behind the info and pause panels.
        picks.Read(ref hit);
    }

    /// <summary>Bursts any bubble hit and drops the next one.</summary>
    private void HitScreen(RaycastHit picked)
    {
        if (picked.collider == null) return;
        var target = picked.collider.gameObject;
        if (target.tag != "Bubble" || !target.Exists) return;
        Burst(target);
        SpawnNextBubble();
        PlayClick();
    }

    /// <summary>
    /// Each frame the falling bubble spends at or below the bottom edge. A burst in the meantime
    /// leaves the letters and their count as they are, so a later miss goes on from there.
    /// </summary>
    public void ColliderWithBot()
    {
        letterTimer += Time.deltaTime * 7.5f;
        GameOverBranch();
    }
}
