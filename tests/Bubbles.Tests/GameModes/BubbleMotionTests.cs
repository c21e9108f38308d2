/*
 * Checks how bubbles drift, bounce off the screen edges and pulse. Drift speed is measured in the
 * five game scenes, while bouncing is tested on a lone bubble in a small scene built by `Lone`,
 * where no controller interferes. A bubble takes the world rectangle in its first frame, so a host
 * frame must pass before edge results mean anything. Where the position has to be exact, game time
 * is stopped so that no drift is added before the edge test.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Space;
using Bubbles.Scenes;
using Xunit;

namespace Bubbles.Tests.GameModes;

public class BubbleMotionTests
{
    [Theory]
    [InlineData("Game_1", 5f, 4.5f, 1f)]   // starts fast and slows down
    [InlineData("Game_2", 1f, 1.5f, 5f)]   // starts slow and speeds up
    [InlineData("Game_3", 1f, 1.5f, 5f)]
    [InlineData("Game_4", 5f, 4.5f, 1f)]
    [InlineData("Game_5", 1f, 1.5f, 5f)]
    public void Drift_speed_follows_the_scene(string scene, float atStart, float afterOneSecond, float fromEightSeconds)
    {
        var g = new GameFixture<StageController>(scene);
        var host = g.Host;
        g.CloseInfoPanel();
        g.RunUntil(() => GameObject.FindGameObjectsWithTag("Bubble").Count > 0);
        var move = GameObject.FindGameObjectsWithTag("Bubble")[0].GetComponent<BubbleMovement>()!;
        host.Frame();   // its start, then its first step
        Assert.Equal(atStart, move.speed, 1);
        host.Seconds(1f);
        // Speed changes by 0.5 a second, up or down depending on the scene, so the four units
        // between 1 and 5 take eight seconds.
        Assert.Equal(afterOneSecond, move.speed, 1);
        host.Seconds(7.1f);
        // After 8.1 s in all the speed has reached its limit and stays there, hence the exact
        // comparison where the earlier ones round to one decimal.
        Assert.Equal(fromEightSeconds, move.speed);
    }

    private static (HeadlessHost host, GameObject bubble, BubbleMovement move) Lone(Vector3 at, int dx, int dy)
    {
        var host = new HeadlessHost();
        // Filled in by the scene builder, which runs during `Load`. It is null until then, so the
        // return has to come after that call.
        GameObject? bubble = null;
        SceneRegistry.Register("T_bubble", roots =>
        {
            SceneKit.Camera(roots);
            bubble = new GameObject("Bubble") { tag = "Bubble" };
            bubble.transform.localPosition = at;
            // The scale doubles as the edge margin. With a half width of 3.25 the horizontal
            // limits lie at ±2.45, which is why tests that start at x = -3 begin out of bounds.
            bubble.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
            bubble.AddComponent<BubbleMovement>().SetDirection(dx, dy);
            roots.Add(bubble);
        });
        host.Load("T_bubble");
        return (host, bubble!, bubble!.GetComponent<BubbleMovement>()!);
    }

    [Fact]
    public void A_bubble_beyond_the_left_margin_turns_right_and_tests_no_edge_for_a_twentieth_of_a_second()
    {
        // The world rectangle is ±3.25 wide: the margin is the bubble's scale, 0.8.
        var (host, bubble, move) = Lone(new Vector3(-3f, 0, 0), -1, 1);
        host.Frame();
        Assert.Equal(1, move.Dx);
        Assert.Equal(1, move.Dy);
        Assert.Equal(0.05f, move.Delay);
        // Still beyond the margin, but held off: no second reversal.
        host.Frame(3);
        Assert.Equal(1, move.Dx);
        Assert.True(bubble.transform.position.X > -3f);
    }

    public enum Edge { Left, Right, Bottom, Top }

    [Theory]
    [InlineData(Edge.Left, 0, false)]    // exactly on the margin
    [InlineData(Edge.Left, 1, true)]     // one float step beyond it
    [InlineData(Edge.Right, 0, false)]
    [InlineData(Edge.Right, 1, true)]
    [InlineData(Edge.Bottom, 0, false)]
    [InlineData(Edge.Bottom, 1, true)]
    [InlineData(Edge.Top, 0, false)]
    [InlineData(Edge.Top, 1, true)]
    public void A_bubble_exactly_on_the_margin_does_not_bounce(Edge edge, int stepsBeyond, bool bounces)
    {
        var (host, bubble, move) = Lone(Vector3.Zero, 1, 1);
        host.Frame();   // its start: it takes the world rectangle
        var cam = Camera.main!;
        // The limits are computed from the camera as the screen's corners in the world, because an
        // exact comparison needs the very floats and not the rounded 3.25.
        var min = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        var max = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, 10));
        float margin = bubble.transform.localScale.X;
        float at = edge switch
        {
            Edge.Left => min.X + margin,
            Edge.Right => max.X - margin,
            Edge.Bottom => min.Y + margin,
            _ => max.Y - margin,
        };
        bool low = edge is Edge.Left or Edge.Bottom;
        // Outward means a smaller number at the left and bottom and a larger one at the right and
        // top. One step to the neighbouring float is the least excess that a strict comparison can
        // notice.
        for (int i = 0; i < stepsBeyond; i++) at = low ? MathF.BitDecrement(at) : MathF.BitIncrement(at);
        bool horizontal = edge is Edge.Left or Edge.Right;
        bubble.transform.position = horizontal ? new Vector3(at, 0, 0) : new Vector3(0, at, 0);
        // Time stands still, so the edge test meets exactly this position.
        Time.timeScale = 0f;
        host.Frame();
        // Direction starts at 1 on both axes, so at the left or bottom edge this bounce turns a
        // bubble that was already heading inward back out.
        Assert.Equal(bounces ? -1 : 1, horizontal ? move.Dx : move.Dy);
        Assert.Equal(1, horizontal ? move.Dy : move.Dx);
        Assert.Equal(bounces ? 0.05f : 0f, move.Delay);
    }

    [Fact]
    public void A_bubble_still_beyond_the_margin_when_the_hold_off_ends_reverses_again()
    {
        var (host, bubble, move) = Lone(new Vector3(-3f, 0, 0), -1, 1);
        host.Frame();
        Assert.Equal(1, move.Dx);
        int frames = 0;
        // The limit of ten frames ends the test if no second reversal comes.
        while (move.Dx == 1)
        {
            host.Frame();
            frames++;
            Assert.True(frames < 10);
        }
        // A twentieth of a second at 60 frames a second, then back outward: the test does not look at the direction.
        Assert.InRange(frames, 3, 4);
        Assert.Equal(-1, move.Dx);
        Assert.Equal(0.05f, move.Delay);
        Assert.True(bubble.transform.position.X < -3.25f + 0.8f);
    }

    [Fact]
    public void A_bubble_beyond_the_top_right_corner_reverses_both_ways_at_once()
    {
        var (host, _, move) = Lone(new Vector3(3f, 5.5f, 0), 1, 1);
        host.Frame();
        // Both axes must be tested before the hold-off takes effect; otherwise the bounce on one
        // would keep the other from turning in this frame.
        Assert.Equal((-1, -1), (move.Dx, move.Dy));
    }

    [Fact]
    public void With_game_time_stopped_a_bubble_neither_moves_nor_bounces_nor_counts_down()
    {
        var (host, bubble, move) = Lone(new Vector3(-3f, 0, 0), -1, 1);
        // This frame bounces the bubble and starts a hold-off. Without it the delay would be zero
        // and could not show that counting down has stopped.
        host.Frame();
        var at = bubble.transform.position;
        float speed = move.speed, delay = move.Delay;
        Time.timeScale = 0f;
        // Ten times the hold-off, so running time would show in position, speed and delay alike.
        host.Frame(30);
        Assert.Equal(at, bubble.transform.position);
        Assert.Equal((speed, delay, 1), (move.speed, move.Delay, move.Dx));
    }

    [Fact]
    public void A_pulse_of_strength_two_swings_x_and_y_between_0_9_and_1_1_and_keeps_z()
    {
        var host = new HeadlessHost();
        var o = new GameObject("pulse");
        o.AddComponent<BubbleScale>().strength = 2f;
        World.Current.Add(o);
        // Starting values lie outside any expected scale, so the first frame replaces all four.
        float minX = 9, maxX = 0, minY = 9, maxY = 0;
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            var s = o.transform.localScale;
            Assert.Equal(1f, s.Z);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        // The inner bound proves that the swing comes within 0.01 of its end, and the outer one
        // leaves 0.001 for rounding.
        Assert.InRange(minX, 0.899f, 0.91f);
        Assert.InRange(maxX, 1.09f, 1.101f);
        Assert.InRange(minY, 0.899f, 0.91f);
        Assert.InRange(maxY, 1.09f, 1.101f);
    }
}
