namespace Bubbles.GameModes;

/// <summary>Avoid: the master bubble grows where it was placed and must touch no other bubble.</summary>
public sealed class GameControl_2 : AvoidController
{
    protected override string ScoreKey => ModeTable.Avoid.ScoreKey;

    protected internal override void Update()
    {
        if (!StageSpawnPhase()) return;
        // During a game over played is set, so a tap places nothing.
        if (!played || isGameOver) TapRay();
        else GrowthStep();
        StageOutcome();
        MasterBubbleWobble();
    }
}
