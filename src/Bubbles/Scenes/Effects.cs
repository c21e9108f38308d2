/*
 * Animates two decorations by frame time: a ring that bursts once and bubbles that keep drifting.
 * Start records the object's scale, colour or position and Update builds on those values, so they
 * must be set before Start runs.
 */
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes;

/// <summary>The burst: a ring that widens and fades in a third of a second, then stays invisible until removed.</summary>
public sealed class BurstRing : Component, IRenewable
{
    private ShapeRenderer ring = null!;
    private float age;
    private float baseScale;
    private Color start;

    public void Renew()
    {
        ring = null!;
        age = 0f;
        baseScale = 0f;
        start = default;
    }

    protected internal override void Start()
    {
        ring = GetComponent<ShapeRenderer>()!;
        baseScale = transform.localScale.X;
        start = ring.color;
    }

    protected internal override void Update()
    {
        age += Time.deltaTime;
        // k climbs from 0 to 1 and holds there: at 0.175 s it is 0.5, giving 1.7 times the
        // starting scale and half the starting alpha.
        float k = MathF.Min(age / 0.35f, 1f);
        float s = baseScale * (1f + 1.4f * k);
        transform.localScale = new Vector3(s, s, s);
        ring.color = start.WithAlpha((byte)(start.a * (1f - k)));
        ring.thickness = 0.25f * (1f - k) + 0.03f;
    }
}

/// <summary>A big faint bubble that rises slowly behind the game and comes back from below.</summary>
public sealed class BackgroundBubble : Component
{
    public float riseSpeed = 0.6f;
    public float sway = 0.4f;
    private float bottom, top, baseX, t;

    protected internal override void Start()
    {
        var cam = Platform.Space.Camera.main!;
        float depth = transform.position.Z - cam.transform.position.Z;
        // Both limits lie one full scale beyond the screen's edges, measured at this bubble's
        // depth, to keep the jump from top to bottom out of view.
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
        // Sway is added to the fixed baseX, not to the last position, so it cannot build up over
        // time.
        p.X = baseX + MathF.Sin(t * 0.7f) * sway;
        transform.position = p;
    }
}
