using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Scenes.Pictures;

/// <summary>The looks of the world's round shapes: bubbles, burst rings and the background's discs.</summary>
public static class ShapeLooks
{
    /// <summary>A soap bubble; its layers blend with its own alpha, so that is painted in.</summary>
    public static readonly ShapeLook Bubble = new BubbleLook();

    /// <summary>A ring as thick as the shape's thickness, in steps of a fortieth of the radius.</summary>
    public static readonly ShapeLook Ring = new RingLook();

    /// <summary>A soft flat disc without a rim or glints, so it cannot pass for a bubble in play.</summary>
    public static readonly ShapeLook Disc = new DiscLook();

    private sealed class BubbleLook : ShapeLook
    {
        public override bool AlphaInPicture => true;

        public override void Paint(byte[] rgba, int size, Color c, int variant) =>
            ShapePixels.Bubble(rgba, size, c.r, c.g, c.b, c.a);
    }

    private sealed class RingLook : ShapeLook
    {
        private const int Steps = 40;

        public override int Variant(ShapeRenderer shape) => Math.Clamp((int)MathF.Round(shape.thickness * Steps), 1, Steps);

        public override void Paint(byte[] rgba, int size, Color c, int variant) =>
            ShapePixels.Ring(rgba, size, variant / (float)Steps, c.r, c.g, c.b);
    }

    private sealed class DiscLook : ShapeLook
    {
        public override int MaxSize => 128;
        public override bool WholePixels => true;

        public override void Paint(byte[] rgba, int size, Color c, int variant) =>
            ShapePixels.Disc(rgba, size, c.r, c.g, c.b);
    }
}
