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

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(1234567)]
    [InlineData(int.MaxValue)]
    public void A_best_score_takes_the_room_its_row_has_beside_the_name(int best)
    {
        var prefs = PrefsStore.InMemory();
        foreach (var mode in ModeTable.All) prefs.SetInt(mode.ScoreKey, best);
        var m = new MenuFixture(prefs);
        m.Host.ClickButton("scores_btn");
        m.Host.Frame();

        for (int i = 1; i <= 6; i++)
        {
            var name = GameObject.Find("score_name_" + i)!.GetComponent<Text>()!;
            var score = GameObject.Find("score_" + i + "_text")!.GetComponent<Text>()!;
            Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), score.text);
            float nameRight = name.CanvasCenter.X + name.size.X / 2, scoreLeft = score.CanvasCenter.X - score.size.X / 2;
            Assert.True(nameRight <= scoreLeft, "row " + i + ": the name's box runs into the score's");
            Assert.InRange(name.CanvasCenter.X - name.size.X / 2, 120, 960);   // inside the row's plate
            Assert.InRange(score.CanvasCenter.X + score.size.X / 2, 120, 960);
            // Digits about 0.7 of the size wide: a long score is given room for most of its size,
            // not the few digits' box of a small one.
            float sizeItFits = score.size.X / (score.text.Length * 0.7f);
            Assert.True(sizeItFits >= 0.7f * score.fontSize, "row " + i + ": the score fits at " + sizeItFits);
        }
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
