using Bubbles.Platform;

namespace Bubbles.GameModes;

/// <summary>
/// Pick: tap every bubble before the time runs out. No master bubble: a lifted finger or a mouse
/// press bursts the bubble under it, and the time runs from the first bubble on.
/// </summary>
public sealed class GameControl_3 : StageController
{
    protected override string ScoreKey => "ScorePick";

    // A bubble picked twice in one frame (a lifted finger and a mouse press together) is still
    // there until the frame ends; it must count once, or a stage is won with a bubble left.
    private GameObject? pickedThisFrame;

    // This mode gives more time as the stages fill up; in 32-bit floats it settles at 5.2.
    protected override void StageTimeRule()
    {
        if (levelTimer < 5f) levelTimer += 0.2f;
    }

    protected internal override void Update()
    {
        if (!StageSpawnPhase()) return;
        pickedThisFrame = null;
        playTimer += Time.deltaTime;
        SetTimerLabel(levelTimer - playTimer);

        var cam = Camera.main!;
        if (Input.TouchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Ended)
        {
            if (Physics.Raycast(cam.ScreenPointToRay(Input.GetTouch(0).position), out hit, 20f))
                Log.Info("from GetTouch " + hit.gameObject!.name);
            HitScreen(hit);
        }
        if (Input.GetMouseButtonDown(0))
        {
            if (Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out hit, 200f))
                Log.Info("from mouse " + hit.gameObject!.name);
            HitScreen(hit);
        }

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
        if (!target.Exists || target == pickedThisFrame) return;
        pickedThisFrame = target;
        Burst(target);
        bubblesPopped++;
        PlayClick();
    }
}
