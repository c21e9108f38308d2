using System.Numerics;
using Bubbles.Platform.Desktop.Drawing;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Drawing;

/// <summary>A faint disc drifting at the menu's speeds, drawn where <see cref="PixelSteps"/> puts it.</summary>
public class PixelStepsTests
{
    [Theory]
    [InlineData(0.1f, 0.05f)]
    [InlineData(0.38f, -0.2f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(0.7f, 0f)]
    [InlineData(1f, 0.9f)]
    public void A_slow_disc_steps_a_pixel_at_a_time_mostly_on_the_same_frames_and_never_lags_more_than_one(float vy, float vx)
    {
        var shown = Vector2.Zero;
        int offFrameSteps = 0, steps = 0;
        for (long frame = 1; frame <= 600; frame++)
        {
            var at = new Vector2(MathF.Round(vx * frame), MathF.Round(vy * frame));
            var next = PixelSteps.Next(shown, at, frame);
            Assert.True(MathF.Abs(next.X - shown.X) <= 1 && MathF.Abs(next.Y - shown.Y) <= 1, "frame " + frame + ": a step of more than a pixel");
            Assert.True(MathF.Abs(next.X - at.X) <= 1 && MathF.Abs(next.Y - at.Y) <= 1, "frame " + frame + ": " + next + " lags " + at);
            if (next != shown)
            {
                steps++;
                if (frame % PixelSteps.Frames != 0) offFrameSteps++;
            }
            shown = next;
        }
        // It gets there: at the end it is at most a pixel behind (checked above) and it moved.
        Assert.True(steps > 0);
        // At up to half a pixel a frame every step falls on the shared frames.
        if (MathF.Max(MathF.Abs(vx), MathF.Abs(vy)) * PixelSteps.Frames <= 1) Assert.Equal(0, offFrameSteps);
    }

    [Fact]
    public void A_disc_that_jumped_is_drawn_where_it_is_at_once()
    {
        var at = new Vector2(40, 900);
        Assert.Equal(at, PixelSteps.Next(new Vector2(40, 100), at, 1));
        Assert.Equal(at, PixelSteps.Next(new Vector2(43, 900), at, 2));
    }
}
