namespace Bubbles.GameModes;

/// <summary>Collect: the master bubble grows and swallows every bubble in reach before the time runs out.</summary>
public sealed class GameControl_1 : CollectController
{
    protected override string ScoreKey => ModeTable.Collect.ScoreKey;

    protected internal override void Update()
    {
        if (!StageSpawnPhase()) return;
        if (played) GrowthStep();
        else TapRay();
        EndOfStage();
        MasterBubbleWobble();
    }
}
