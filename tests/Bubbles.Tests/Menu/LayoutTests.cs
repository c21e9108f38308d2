using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.Replays;
using Bubbles.Scenes;
using Bubbles.SceneServices;
using Bubbles.Tests.GameModes;
using Bubbles.Tests.Replays;
using Xunit;

namespace Bubbles.Tests.Menu;

/// <summary>Buttons shown together never share pixels: a press near an edge reaches the button it looks like it reaches.</summary>
public class LayoutTests : TempFolders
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
        // However long the scores, the six names keep one box and one size.
        var names = Enumerable.Range(1, 6).Select(i => GameObject.Find("score_name_" + i)!.GetComponent<Text>()!).ToList();
        Assert.Single(names.Select(n => (n.fontSize, n.size.X)).Distinct());
    }

    /// <summary>
    /// The ring drawn round the focused button lies on nothing else shown with it: no other
    /// button, no label (a key hint, a score beside it), no edge of a panel it half covers.
    /// Every button the focus can reach on the page or panel on top is tried, against what that
    /// page or panel shows (what lies under it is dimmed or hidden).
    /// </summary>
    [Theory]
    [InlineData("menu home")]
    [InlineData("menu modes")]
    [InlineData("menu scores")]
    [InlineData("menu info")]
    [InlineData("menu config")]
    [InlineData("info panel")]
    [InlineData("paused")]
    [InlineData("game over")]
    [InlineData("advert")]
    public void A_focus_ring_lies_on_nothing_else_shown(string state)
    {
        try
        {
            Reach(state);
            var group = FocusGroup.Top!;
            var buttons = Shown<Button>().Where(b => b.interactable && group.Holds(b.gameObject)).ToList();
            Assert.NotEmpty(buttons);
            var faults = new List<string>();
            foreach (var b in buttons)
            {
                var face = RectOf(b);
                var ring = face.Grown(FocusLook.Gap + FocusLook.Thickness);
                foreach (var other in Shown<Button>().Where(o => group.Holds(o.gameObject)))
                    if (other != b && ring.Meets(RectOf(other))) faults.Add(b.name + "'s ring on the button " + other.name);
                foreach (var t in Shown<Text>().Where(o => group.Holds(o.gameObject)))
                {
                    if (t.gameObject.IsUnder(b.gameObject) || t.text.Length == 0) continue;
                    var ink = InkOf(t);
                    if (ring.Meets(ink) && !face.Holds(ink)) faults.Add(b.name + "'s ring on the label " + t.name + " \"" + t.text + "\"");
                }
                foreach (var img in Shown<Image>().Where(o => group.Holds(o.gameObject)))
                {
                    if (img.gameObject.IsUnder(b.gameObject) || b.gameObject.IsUnder(img.gameObject)) continue;
                    var r = RectOf(img);
                    // Under the whole ring (a page's card) or inside the button (its plate): fine.
                    if (ring.Meets(r) && !r.Holds(ring) && !face.Holds(r)) faults.Add(b.name + "'s ring across the edge of " + img.name);
                }
            }
            Assert.True(faults.Count == 0, string.Join("; ", faults));
        }
        finally
        {
            BestRuns.Stop();
        }
    }

    private void Reach(string state)
    {
        switch (state)
        {
            case "menu scores":
                // A best run kept: the Watch buttons show beside the scores.
                var data = Temp();
                BestRunTests.KeepAPickRun(data);
                var host = BestRunTests.MenuWithBestRuns(data);
                host.ClickButton("scores_btn");
                host.Frame();
                Assert.NotNull(host.FindButton("watch_3_btn"));
                break;
            case "advert":
                var g = new GameFixture<GameControl_3>("Game_3", ads: new HouseAdService(AdFill.Fill, HouseAdScene.Build));
                for (int i = 0; i < 3; i++) LifeManager.Instance!.ConsumeLife();
                g.CloseInfoPanel();
                g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
                g.Host.Frame();
                g.Host.ClickButton("adButton");
                g.Host.Frame(30);
                Assert.NotNull(g.Host.FindButton("houseAd_skip"));
                break;
            default:
                KeysAndFocusTests.Reach(state).Frame();
                break;
        }
    }

    private static List<T> Shown<T>() where T : Widget
    {
        var all = new List<T>();
        World.Current.CollectAll(all);
        return all.Where(w => w.isActiveAndEnabled).ToList();
    }

    private readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        public Box Grown(float by) => new(Left - by, Top - by, Right + by, Bottom + by);
        public bool Meets(Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
        public bool Holds(Box o) => Left <= o.Left && o.Right <= Right && Top <= o.Top && o.Bottom <= Bottom;
    }

    private static Box RectOf(Widget w)
    {
        var c = w.CanvasCenter;
        return new Box(c.X - w.size.X / 2, c.Y - w.size.Y / 2, c.X + w.size.X / 2, c.Y + w.size.Y / 2);
    }

    /// <summary>
    /// Where a label's letters are, about: lines of its size, a character about 0.55 of the size
    /// wide (the bold font's average), wrapped to its box, placed as it is aligned.
    /// </summary>
    private static Box InkOf(Text t)
    {
        var box = RectOf(t);
        int lines = 0;
        float widest = 0;
        foreach (var line in t.text.Split('\n'))
        {
            float w = line.Trim().Length * 0.55f * t.fontSize;
            lines += Math.Max(1, (int)MathF.Ceiling(w / t.size.X));
            widest = MathF.Max(widest, MathF.Min(w, t.size.X));
        }
        float h = MathF.Min(t.size.Y, TextFit.BlockHeight(lines, (int)t.fontSize));
        float cy = (box.Top + box.Bottom) / 2;
        float left = t.align switch
        {
            TextAlign.Left => box.Left,
            TextAlign.Right => box.Right - widest,
            _ => (box.Left + box.Right - widest) / 2,
        };
        return new Box(left, cy - h / 2, left + widest, cy + h / 2);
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
