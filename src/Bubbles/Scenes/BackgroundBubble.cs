/*
 * Lifts its object steadily while swaying it sideways, and moves it back below the view once it
 * has passed the top; Start measures the limits that Update wraps between.
 */
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes;

/// <summary>A big faint bubble that rises slowly behind the game and comes back from below.</summary>
public sealed class BackgroundBubble : Component
{
    public float riseSpeed = 0.6f;
    public float sway = 0.4f;
    private float bottom, top, baseX, t;

    protected internal override void Start()
    {
        var cam = Platform.Space.Camera.main!;
        // The screen edges are projected at the bubble's own distance from the camera, then pushed
        // out by its scale so the jump happens outside the view.
        float depth = transform.position.Z - cam.transform.position.Z;
        bottom = cam.ScreenToWorldPoint(new Vector3(0, 0, depth)).Y - transform.localScale.X;
        top = cam.ScreenToWorldPoint(new Vector3(0, cam.pixelHeight, depth)).Y + transform.localScale.X;
        baseX = transform.position.X;
        t = Rng.Range(0f, 6.28f);
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        t += dt;
        var p = transform.position;
        p.Y += riseSpeed * dt;
        if (p.Y > top) p.Y = bottom;
        // Computed from the fixed baseX, not added up, so the sway cannot drift.
        p.X = baseX + MathF.Sin(t * 0.7f) * sway;
        transform.position = p;
    }
}
