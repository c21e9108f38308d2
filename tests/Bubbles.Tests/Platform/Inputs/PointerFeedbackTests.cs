/*
 * Moves and presses a scripted mouse over a headless game and checks what the buttons and the
 * pointer state report. Each test acts through the fixture's host, then runs a frame before
 * asserting. Hover and the pressed look are read from the buttons, while what lies under the
 * pointer is read from the static UiInput.
 */
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.UI;
using Bubbles.Tests.GameModes;
using Bubbles.Tests.Menu;
using Xunit;

namespace Bubbles.Tests.Platform.Inputs;

public class PointerFeedbackTests
{
    /// <summary>
    /// The host takes the mouse in screen space but a button's centre is in canvas space, so it is
    /// converted first.
    /// </summary>
    private static Vector2 On(Button b) => HeadlessHost.CanvasToScreen(b.CanvasCenter);

    [Fact]
    public void The_button_under_the_resting_pointer_is_hovered_and_shows_the_hand()
    {
        var m = new MenuFixture();
        var play = m.Host.FindButton("play_btn")!;
        var scores = m.Host.FindButton("scores_btn")!;

        m.Host.MouseMove(On(play));
        m.Host.Frame();
        Assert.True(play.IsHovered);
        Assert.False(scores.IsHovered);
        Assert.True(UiInput.OverPressable);

        m.Host.MouseMove(On(scores));
        m.Host.Frame();
        Assert.False(play.IsHovered);
        Assert.True(scores.IsHovered);

        m.Host.MouseMove(new Vector2(5, 5));   // on the background
        m.Host.Frame();
        Assert.False(scores.IsHovered);
        Assert.False(UiInput.OverPressable);

        m.Host.MouseMove(new Vector2(-50, 400));   // off the game's viewport, in the bars
        m.Host.Frame();
        Assert.Null(UiInput.Hovered);
    }

    [Fact]
    public void A_button_that_takes_no_press_shows_no_hand()
    {
        var g = new GameFixture<GameControl_1>("Game_1");
        g.CloseInfoPanel();
        g.PlaceMasterAtOrigin(still: true);
        g.RunUntil(() => g.Controller.burst);   // the stage's end takes the pause button
        // Without this precondition the hand check below would say nothing about a button that
        // takes no press.
        Assert.False(g.Controller.pauseBtn.interactable);

        g.Host.MouseMove(On(g.Controller.pauseBtn));
        g.Host.Frame();

        // Hover and hand are separate: the greyed button still counts as hovered, and only
        // OverPressable turns false.
        Assert.True(g.Controller.pauseBtn.IsHovered);
        Assert.False(UiInput.OverPressable);
    }

    [Fact]
    public void A_held_press_shows_the_pressed_look_until_it_is_let_go()
    {
        var m = new MenuFixture();
        var scores = m.Host.FindButton("scores_btn")!;
        m.Host.MouseDown(On(scores));
        m.Host.Frame();
        Assert.True(scores.IsPressedDown);
        m.Host.MouseUp(On(scores));
        m.Host.Frame();
        Assert.False(scores.IsPressedDown);
    }
}
