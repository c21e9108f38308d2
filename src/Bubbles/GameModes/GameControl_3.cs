using Bubbles.Platform.Core;
using Bubbles.Platform.Space;

namespace Bubbles.GameModes;

/// <summary>
/// Pick: tap every bubble before the time runs out. No master bubble: a lifted finger or a mouse
/// press bursts the bubble under it, and the time runs from the first bubble on.
/// </summary>
public sealed class GameControl_3 : StageController
{
    protected override string ScoreKey => ModeTable.Pick.ScoreKey;

    private readonly PickInput picks;

    public GameControl_3() => picks = new PickInput(HitScreen);

    // This mode gives more time as the stages fill up; in 32-bit floats it settles at 5.2.
    protected override void StageTimeRule()
    {
        if (levelTimer < 5f) levelTimer += 0.2f;
    }

    protected internal override void Update()
    {
        if (!StageSpawnPhase()) return;
        playTimer += Time.deltaTime;
        SetTimerLabel(levelTimer - playTimer);
        picks.Read(ref hit);

        if (playTimer >= levelTimer)
        {
            timer_text.text = "Timer : 0";
            StageEndLetters();
        }
    }

    /// <summary>Bursts and counts a picked bubble, while the stage time runs.</summary>
    private void HitScreen(RaycastHit picked)
    {
        if (picked.collider == null) return;
        var target = picked.collider.gameObject;
        if (target.tag != "Bubble") return;
        if (!(playTimer < levelTimer)) return;
        if (!target.Exists) return;
        Burst(target);
        bubblesPopped++;
        PlayClick();
    }
}
