using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>
/// The picture of a <see cref="ShapeRenderer"/>, painted by the game at whatever size the window
/// asks for: a picture of one size would blur when a shape is drawn large.
/// </summary>
public abstract class ShapeLook
{
    private static int lastId;

    /// <summary>Tells the looks apart where their pictures are kept.</summary>
    public int Id { get; } = Interlocked.Increment(ref lastId);

    /// <summary>The largest size worth painting; a flat look shows no detail when stretched.</summary>
    public virtual int MaxSize => 512;

    /// <summary>
    /// True when the colour's alpha changes the picture (layers that blend with it); otherwise the
    /// picture is painted opaque and fades through the tint, so one picture serves every alpha.
    /// </summary>
    public virtual bool AlphaInPicture => false;

    /// <summary>Drawn at whole pixels: a shape that drifts slower than a pixel a frame changes the screen only when it crosses one.</summary>
    public virtual bool WholePixels => false;

    /// <summary>Which of the look's pictures this shape needs (0 to 255), beside its colour and size.</summary>
    public virtual int Variant(ShapeRenderer shape) => 0;

    /// <summary>Straight-alpha RGBA, size by size pixels, into the first size * size * 4 bytes.</summary>
    public abstract void Paint(byte[] rgba, int size, Color color, int variant);
}
