using System.Numerics;
using Bubbles.Platform.Core;

namespace Bubbles.GameModes;

/// <summary>Makes a bubble breathe: x and y scale swing about the base a quarter period apart.</summary>
public sealed class BubbleScale : Component, IRenewable
{
    public float strength;
    private Transform myTransform = null!;
    private float ang;
    private float scale;
    private bool phaseSet;

    public BubbleScale() => Renew();

    public void Renew()
    {
        strength = 1f;
        myTransform = null!;
        ang = 0f;
        scale = 0f;
        phaseSet = false;
    }

    /// <summary>Sets where the breathing starts, before the first frame (a bubble of the day's game).</summary>
    internal void SetPhase(float angle)
    {
        ang = angle;
        phaseSet = true;
    }

    protected internal override void Start()
    {
        myTransform = transform;
        scale = myTransform.localScale.X;
        if (!phaseSet) ang = Rng.Range(0, 360);
    }

    protected internal override void Update()
    {
        myTransform.localScale = new Vector3(
            scale + MathF.Sin(ang) * 0.05f * strength,
            scale + MathF.Cos(ang) * 0.05f * strength,
            scale);
        // The angle is in radians, so a full swing takes 2π / 5, about 1.26 seconds of game time.
        ang += 5f * Time.deltaTime;
    }
}
