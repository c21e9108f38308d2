using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;

namespace Bubbles.GameModes;

/// <summary>
/// Picking bubbles straight off the screen, as the Pick and Raining Bubbles modes do: a finger
/// counts when it is lifted (a 20-unit ray), a mouse press when the button goes down (200 units).
/// A cast that hits is logged; every cast goes on to the mode's hit handler, also one that hit
/// nothing, which the handler ignores.
/// </summary>
public sealed class PickInput
{
    private readonly Action<RaycastHit> hitScreen;

    /// <param name="hitScreen">The mode's handler; made into a delegate once, not every frame.</param>
    public PickInput(Action<RaycastHit> hitScreen) => this.hitScreen = hitScreen;

    /// <summary>Reads this frame's picks; the last cast is left in <paramref name="hit"/>.</summary>
    public void Read(ref RaycastHit hit)
    {
        var cam = Camera.main!;
        GameObject? touched = null;
        if (Input.TouchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Ended)
        {
            if (Physics.Raycast(cam.ScreenPointToRay(Input.GetTouch(0).position), out hit, 20f))
                Log.Info("from GetTouch ", hit.gameObject!.name);
            touched = hit.gameObject;
            hitScreen(hit);
        }
        if (Input.GetMouseButtonDown(0))
        {
            if (Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out hit, 200f))
                Log.Info("from mouse ", hit.gameObject!.name);
            // A burst bubble is still there until the frame ends: hit by the finger and the mouse
            // together it must count once, or one tap scores twice (and drops two bubbles).
            if (hit.gameObject == null || hit.gameObject != touched) hitScreen(hit);
        }
    }
}
