using System.Globalization;
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;

namespace Bubbles.GameModes;

/// <summary>
/// The modes in which the player places a master bubble that grows: the tap area, the tap ray,
/// placing the bubble, its growth and contacts, the end of the stage and its wobble.
/// </summary>
public abstract class MasterBubbleController : StageController
{
    public GameObject? masterBubble;
    public float bubbleScale;
    public float ang;
    public bool played;
    public bool burst;
    public BoxCollider clickable = null!;
    /// <summary>Set by the scene: how the master bubble looks once placed.</summary>
    public Action<GameObject>? dressMasterBubble;

    protected override GameObject? TapArea => clickable.gameObject;
    protected override GameObject? PlacedBubble => masterBubble;

    protected bool MasterBubbleExists => masterBubble != null && masterBubble.Exists;

    protected override void ResetMasterBubble()
    {
        burst = false;
        played = false;
        bubbleScale = 0.5f;
        ang = Rng.Range(0, 360);
    }

    /// <summary>What a bubble within reach does to the stage, after it has burst (collected, or lost).</summary>
    protected abstract void OnContact();

    /// <summary>Runs just before the mouse path casts its ray.</summary>
    protected virtual void BeforeMouseRay() { }

    /// <summary>A new touch or a mouse press casts a ray up to 20 units; whatever it meets places the master bubble.</summary>
    protected void TapRay()
    {
        var cam = Camera.main!;
        if (Input.TouchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            if (Physics.Raycast(cam.ScreenPointToRay(Input.GetTouch(0).position), out hit, 20f)) PlayBubble();
        }
        if (Input.GetMouseButtonDown(0))
        {
            BeforeMouseRay();
            if (Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out hit, 20f)) PlayBubble();
        }
    }

    private void PlayBubble()
    {
        if (played) return;
        Log.Info("hit point " + FormatPoint(hit.point));
        var bubble = GameObject.Instantiate(bubblePrefab, hit.point);
        bubble.name = "Master bubble";
        masterBubble = bubble;
        dressMasterBubble?.Invoke(bubble);
        GameObject.Destroy(bubble.GetComponent<BubbleMovement>());
        GameObject.Destroy(bubble.GetComponent<BubbleScale>());
        PlayClick();
        played = true;
    }

    internal static string FormatPoint(Vector3 p) =>
        "(" + p.X.ToString("F1", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("F1", CultureInfo.InvariantCulture) + ", " + p.Z.ToString("F1", CultureInfo.InvariantCulture) + ")";

    /// <summary>
    /// Play time runs, the reach grows, and every bubble within reach bursts, giving back a tenth
    /// of the time used and widening the reach by a tenth. Later entries meet the widened reach.
    /// </summary>
    protected void GrowthStep()
    {
        float dt = Time.deltaTime;
        playTimer += dt;
        if (playTimer >= levelTimer) return;
        bubbleScale += dt;
        SetTimerLabel(levelTimer - playTimer);
        if (masterBubble == null) return;
        var list = allBubbles;
        var centre = masterBubble.transform.position;
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if (!b.Exists) continue;
            if (Vector3.Distance(centre, b.transform.position) <= bubbleScale)
            {
                PlayClick();
                Burst(b);
                playTimer *= 0.9f;
                bubbleScale *= 1.1f;
                OnContact();
            }
        }
    }

    /// <summary>What a lifted pointer does in a mode that steers the master bubble.</summary>
    protected virtual void OnPointerLifted(bool mouse) { }

    /// <summary>
    /// The moving modes' input once the master bubble is placed: a held mouse or a resting or
    /// moving single finger pulls the master bubble toward the pointer; a release ends the hold.
    /// Both branches run: where a finger also drives the mouse, a lift is seen by each.
    /// </summary>
    protected void SteerBlocks(float moveSpeed)
    {
        if (Input.GetMouseButtonUp(0)) OnPointerLifted(mouse: true);
        else if (Input.GetMouseButton(0) && MasterBubbleExists) FollowStep(moveSpeed);
        if (Input.TouchCount != 1) return;
        var phase = Input.GetTouch(0).phase;
        if (phase == TouchPhase.Ended) OnPointerLifted(mouse: false);
        else if ((phase == TouchPhase.Moved || phase == TouchPhase.Stationary) && MasterBubbleExists) FollowStep(moveSpeed);
    }

    /// <summary>
    /// The master bubble closes a share of the gap to where the ray through the mouse meets the
    /// play area (moveSpeed × dt of it, all of it from dt ≥ 1/moveSpeed), and comes to depth 0.
    /// It aims through the mouse also for a finger, which drives the mouse as well.
    /// </summary>
    protected void FollowStep(float moveSpeed)
    {
        if (!Physics.Raycast(Camera.main!.ScreenPointToRay(Input.mousePosition), out hit, 20f)) return;
        float t = Math.Clamp(moveSpeed * Time.deltaTime, 0f, 1f);
        var a = masterBubble!.transform.position;
        var b = hit.point;
        masterBubble.transform.position = new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, 0f);
    }

    /// <summary>The master bubble wobbles ±0.05 around its size.</summary>
    protected void MasterBubbleWobble()
    {
        if (!MasterBubbleExists) return;
        ang += 5f * Time.deltaTime;
        masterBubble!.transform.localScale = new Vector3(
            bubbleScale + 0.05f * MathF.Sin(ang),
            bubbleScale + 0.05f * MathF.Cos(ang),
            bubbleScale);
    }
}
