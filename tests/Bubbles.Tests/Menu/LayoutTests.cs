using Bubbles.GameModes;
using Bubbles.Platform;
using Bubbles.Tests.GameModes;
using Xunit;

namespace Bubbles.Tests.Menu;

/// <summary>Buttons shown together never share pixels: a press near an edge reaches the button it looks like it reaches.</summary>
public class LayoutTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("play_btn")]
    [InlineData("scores_btn")]
    [InlineData("info_btn")]
    [InlineData("config_btn")]
    public void No_two_buttons_of_a_menu_page_overlap(string? opener)
    {
        var m = new MenuFixture();
        if (opener != null) m.Host.ClickButton(opener);
        var page = Assert.Single(m.Pages, p => p.ActiveSelf);
        AssertNoneOverlap(page);
    }

    [Fact]
    public void No_two_buttons_of_a_game_panel_overlap()
    {
        var g = new GameFixture<GameControl_3>("Game_3");
        AssertNoneOverlap(g.Controller.infoPanel);
        g.CloseInfoPanel();
        g.Controller.PressPause();
        g.Host.Frame();
        AssertNoneOverlap(g.Controller.pauseInterface);
        g.Controller.PressUnPause();
        // Nothing picked: the stage is lost and the game-over menu opens.
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
        AssertNoneOverlap(g.Controller.gameOverInterface);
    }

    private static void AssertNoneOverlap(GameObject root)
    {
        var all = new List<Button>();
        World.Current.CollectAll(all);
        var shown = all.Where(b => b.isActiveAndEnabled && Under(b.gameObject, root)).ToList();
        Assert.NotEmpty(shown);
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                float dx = MathF.Abs(a.CanvasCenter.X - b.CanvasCenter.X) - (a.size.X + b.size.X) / 2;
                float dy = MathF.Abs(a.CanvasCenter.Y - b.CanvasCenter.Y) - (a.size.Y + b.size.Y) / 2;
                Assert.False(dx < 0 && dy < 0, a.gameObject.name + " and " + b.gameObject.name + " overlap by " + (-dy) + " units");
            }
    }

    private static bool Under(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
