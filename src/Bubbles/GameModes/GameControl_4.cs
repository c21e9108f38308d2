using Bubbles.Platform.Logging;

namespace Bubbles.GameModes;

/// <summary>
/// Moving Collect: Collect with the master bubble dragged toward the bubbles. Letting go ends the
/// stage at once.
/// </summary>
public sealed class GameControl_4 : CollectController
{
    private readonly float moveSpeed = 5f;

    protected override string ScoreKey => ModeTable.MovingCollect.ScoreKey;

    protected override void BeforeSpawnLevel() => Log.Info("spawning lvl");
    protected override void OnRespawnStart() => Log.Info("Respawning lvl");
    protected override void BeforeMouseRay() => Log.Info("anaconda down");

    protected internal override void Update()
    {
        if (!StageSpawnPhase()) return;
        if (played)
        {
            GrowthStep();
            SteerBlocks(moveSpeed);
        }
        else TapRay();
        EndOfStage();
        MasterBubbleWobble();
    }

    // The stage's time is used up at once; only the mouse says so in the log.
    protected override void OnPointerLifted(bool mouse)
    {
        if (mouse) Log.Info("anaconda defea");
        playTimer = levelTimer;
    }
}
