using Bubbles.Platform.Desktop.Drawing;
using Xunit;
using RColor = Raylib_cs.Color;

namespace Bubbles.Tests.Platform.Desktop.Drawing;

/// <summary>
/// The check that a back buffer taken to keep the last frame does, against swap chains that
/// keep it, flip between buffers, or hand back what they like: only the first may be drawn in part.
/// </summary>
public class KeptFrameCheckTests
{
    /// <summary>A swap chain of buffers, each only its corner pixel; a frame draws the sky there first.</summary>
    private sealed class Chain : ICornerPixel
    {
        private readonly RColor[] buffers;
        private readonly Func<int, RColor, RColor> shown;
        private int back, swaps;

        /// <param name="shown">What the corner reads as, from the swap count and the pixel drawn there.</param>
        public Chain(int count, Func<int, RColor, RColor>? shown = null)
        {
            buffers = new RColor[count];
            this.shown = shown ?? ((_, c) => c);
        }

        public void Draw(RColor c) => buffers[back] = c;
        public RColor Read() => shown(swaps, buffers[back]);
        public void Swap() { back = (back + 1) % buffers.Length; swaps++; }
    }

    private static readonly RColor Sky = new(10, 34, 74, 255);

    /// <summary>The frames, from the first, that the check lets be drawn in part.</summary>
    private static string InPart(Chain chain, int frames = 8)
    {
        var check = new KeptFrameCheck();
        var seen = new System.Text.StringBuilder();
        for (int f = 0; f < frames; f++)
        {
            bool part = check.Begin(chain);
            seen.Append(part ? '#' : '.');
            if (!part) chain.Draw(Sky);   // drawn whole
            check.End(chain);
            chain.Swap();
        }
        return seen.ToString();
    }

    // Frames from the first: '#' drawn in part, '.' drawn whole.
    private static readonly Dictionary<string, (Func<Chain> make, string inPart)> Chains = new()
    {
        ["one buffer that keeps the frame (copying)"] = (() => new Chain(1), "...#####"),
        ["kept, but read one level off"] = (() => new Chain(1, (_, c) => new RColor((byte)(c.R - 1), c.G, (byte)(c.B + 1), c.A)), "...#####"),
        ["two buffers flipped"] = (() => new Chain(2), "........"),
        ["three buffers flipped"] = (() => new Chain(3), "........"),
        ["undefined after every swap"] = (() => new Chain(1, (s, _) => new RColor((byte)(s * 37), (byte)(s * 91), (byte)(s * 13), (byte)255)), "........"),
        ["cleared to black after every swap"] = (() => new Chain(1, (_, _) => new RColor(0, 0, 0, 255)), "........"),
        ["kept for the first mark only"] = (() => new Chain(1, (s, c) => s < 2 ? c : Sky), "........"),
    };

    public static TheoryData<string> ChainNames => new(Chains.Keys);

    [Theory]
    [MemberData(nameof(ChainNames))]
    public void Only_a_buffer_seen_to_keep_both_marks_is_drawn_in_part(string chain)
    {
        var (make, expected) = Chains[chain];
        Assert.Equal(expected, InPart(make()));
    }

    [Theory]
    [InlineData(new byte[] { 10, 20, 30, 255 }, new byte[] { 10, 20, 30, 255 }, -1)]
    [InlineData(new byte[] { 10, 20, 30, 255 }, new byte[] { 11, 19, 30, 255 }, -1)]
    [InlineData(new byte[] { 12, 84, 107, 255 }, new byte[] { 13, 86, 108, 255 }, -1)]
    [InlineData(new byte[] { 10, 20, 30, 255, 5 }, new byte[] { 11, 20, 33, 255, 5 }, 2)]
    [InlineData(new byte[] { 0, 255, 7 }, new byte[] { 0, 255, 10 }, 2)]
    [InlineData(new byte[] { 0, 255, 7, 0 }, new byte[] { 0, 252, 7, 0 }, 1)]
    public void The_paint_check_passes_a_rounding_of_two_levels_and_nothing_more(byte[] a, byte[] b, int first)
    {
        Assert.Equal(first, PaintCheck.FirstDifference(a, b));
    }
}
