using Bubbles.Platform;

namespace Bubbles.GameModes;

/// <summary>
/// Avoid: the master bubble grows by itself and must touch no other bubble before the time runs
/// out. The first touch loses the stage; outlasting the time bursts every bubble that is left.
/// </summary>
public sealed class GameControl_2 : MasterBubbleController
{
    protected override string ScoreKey => "ScoreAvoid";

    // Let the bursts and the first letters play out before the menu covers them.
    protected override float GameOverMenuDelay => 1.5f;

    // The bubbles of a won stage are burst already; those of a replayed one are not in the way.
    protected override void BeforeSpawnLevel() => DestroyAllBubbles();

    protected internal override void Update()
    {
        if (!StageSpawnPhase()) return;
        // During a game over played is set, so a tap places nothing.
        if (!played || isGameOver) TapRay();
        else GrowthStep();
        if (isGameOver)
        {
            letterTimer += 7.5f * Time.deltaTime;
            ShowGameOverLetters();
        }
        if (playTimer >= levelTimer && !isGameOver) WonStage();
        MasterBubbleWobble();
    }

    /// <summary>The lose step: only the first touch of a stage counts, so one game-over menu runs.</summary>
    protected override void OnContact()
    {
        if (isGameOver) return;
        isGameOver = true;
        StartGameOverMenu();
        timer_text.text = "Timer : 0";
        burst = true;
        PlayClick();
        if (MasterBubbleExists) Burst(masterBubble!);
    }

    /// <summary>
    /// Outlasted: the master bubble goes quietly and the bubbles left go with a pop each. They all
    /// go in the first frame, so from the next one the walk meets a gone bubble and stops at once.
    /// The timer label keeps the last value the growth step wrote.
    /// </summary>
    private void WonStage()
    {
        if (MasterBubbleExists) Burst(masterBubble!);
        var list = allBubbles;
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i].Exists) break;
            PlayClick();
            Burst(list[i]);
        }
        pauseBtn.interactable = false;
        letterTimer += 7.5f * Time.deltaTime;
        WellDoneBranch();
    }
}
