using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>
/// How a world object looks: a round shape whose diameter is the object's x scale in world
/// units, drawn by the window host through the main camera at its projected size. Nothing is
/// drawn without a look.
/// </summary>
public sealed class ShapeRenderer : Component, IRenewable
{
    public ShapeLook? look;
    public Color color;
    /// <summary>Ring thickness as a share of the radius.</summary>
    public float thickness;
    /// <summary>The drawn radius is half the x scale times this, plus sizeOffset world units.</summary>
    public float sizeFactor;
    public float sizeOffset;

    /// <summary>Where the window host last drew a shape of a whole-pixel look, and in which of its frames.</summary>
    internal System.Numerics.Vector2 shownAt;
    internal long shownFrame;

    public ShapeRenderer() => Renew();

    public void Renew()
    {
        look = null;
        color = new(120, 200, 255, 170);
        thickness = 0.15f;
        sizeFactor = 1f;
        sizeOffset = 0f;
        shownFrame = 0;
    }

    public float WorldRadius => MathF.Max(0f, 0.5f * MathF.Abs(transform.localScale.X) * sizeFactor + sizeOffset);
}
