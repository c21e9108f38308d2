namespace Bubbles.GameModes;

/// <summary>
/// The two Collect modes: every bubble the master bubble reaches is collected, and a stage is won
/// if none is left when its time is used up.
/// </summary>
public abstract class CollectController : MasterBubbleController
{
    protected override void OnContact() => bubblesPopped++;

    /// <summary>Once the time is used up: the master bubble bursts, then the letters of a won or a lost stage.</summary>
    protected void EndOfStage()
    {
        if (playTimer < levelTimer) return;
        if (!burst)
        {
            timer_text.text = "Timer : 0";
            burst = true;
            PlayClick();
            if (MasterBubbleExists) Burst(masterBubble!);
        }
        pauseBtn.interactable = false;
        StageEndLetters();
    }
}
