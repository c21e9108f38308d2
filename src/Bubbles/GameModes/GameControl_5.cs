using Bubbles.Platform.Logging;

namespace Bubbles.GameModes;

/// <summary>
/// Moving Avoid: Avoid with the master bubble steered away from the bubbles. Letting go before the
/// time is up loses the stage.
/// </summary>
public sealed class GameControl_5 : AvoidController
{
    private readonly float moveSpeed = 5f;

    protected override string ScoreKey => ModeTable.MovingAvoid.ScoreKey;

    protected internal override void Update()
    {
        if (!StageSpawnPhase()) return;
        // During a game over played is set, so a tap places nothing.
        if (!played || isGameOver) TapRay();
        else
        {
            GrowthStep();
            SteerBlocks(moveSpeed);
        }
        StageOutcome();
        MasterBubbleWobble();
    }

    // After the time is up a release only says so; the stage stays won.
    protected override void OnPointerLifted(bool mouse)
    {
        Log.Info("anaconda defea");
        if (playTimer < levelTimer) LoseStep();
    }
}
