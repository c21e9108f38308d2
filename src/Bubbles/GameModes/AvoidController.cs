using Bubbles.Platform.Core;

namespace Bubbles.GameModes;

/// <summary>
/// The two Avoid modes: the master bubble must touch no other bubble before the time runs out.
/// The first touch (or, when steering, an early release) loses the stage; outlasting the time
/// bursts every bubble that is left.
/// </summary>
public abstract class AvoidController : MasterBubbleController
{
    // Let the bursts and the first letters play out before the menu covers them.
    protected override float GameOverMenuDelay => 1.5f;

    // The bubbles of a won stage are burst already; those of a replayed one are not in the way.
    protected override void BeforeSpawnLevel() => DestroyAllBubbles();

    protected override void OnContact() => LoseStep();

    /// <summary>
    /// Loses the stage. A contact, a mouse release and a lifted finger can all come in one frame:
    /// only the first starts the game-over menu and bursts the master bubble.
    /// </summary>
    protected void LoseStep()
    {
        if (!isGameOver)
        {
            isGameOver = true;
            StartGameOverMenu();
        }
        if (!burst)
        {
            timer_text.text = "Timer : 0";
            burst = true;
            PlayClick();
            if (MasterBubbleExists) Burst(masterBubble!);
        }
    }

    /// <summary>The game-over letters of a lost stage, or the end of a won one.</summary>
    protected void StageOutcome()
    {
        if (isGameOver)
        {
            letterTimer += 7.5f * Time.deltaTime;
            ShowGameOverLetters();
        }
        if (playTimer >= levelTimer && !isGameOver) WonStage();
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
