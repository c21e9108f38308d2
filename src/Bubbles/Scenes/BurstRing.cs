/*
 * Animates a ring from the scale and colour its object has when Start runs, so both must be set
 * before then. Update derives each frame from those stored values and the age.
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

    /// <summary>
    /// Clears the previous burst's age and captured values; Start must run again before Update,
    /// which needs the ring.
    /// </summary>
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
        // At 0.175 s, k is 0.5: scale 1.7 times the base, half the alpha, thickness 0.155. The cap
        // holds the end state at 2.4 times and alpha 0.
        float k = MathF.Min(age / 0.35f, 1f);
        float s = baseScale * (1f + 1.4f * k);
        transform.localScale = new Vector3(s, s, s);
        ring.color = start.WithAlpha((byte)(start.a * (1f - k)));
        ring.thickness = 0.25f * (1f - k) + 0.03f;
    }
}
