using Bubbles.GameModes;
using Bubbles.Menu;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.UI;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Scenes;

/// <summary>
/// The menu's page of today's challenge: the day, Play, the try's share line with Copy and
/// Watch, the last 30 days as a chart of bars (the mode's colour, today marked), the streak and
/// the best day. The page's controller fills it as it opens.
/// </summary>
public static class ChallengePage
{
    private const float Centre = 540;

    /// <summary>Each mode's colour in the chart and its key, in the order of the mode table.</summary>
    public static readonly Color[] ModeColours =
    {
        Art.ButtonGreen, Art.ButtonBlue, Art.ButtonPurple, Art.Accent, new(240, 110, 160), new(70, 205, 215),
    };

    public const float ChartY = 1215, BarBottom = 1355, BarHeight = 210, BarPitch = 30, BarWidth = 22;

    public static GameObject Build(GameObject page, MainMenu_ctr menu)
    {
        var p = page.AddComponent<DailyPage>();
        menu.dailyPage = p;
        p.modeColours = ModeColours;
        p.day_text = SceneKit.Label(page, "daily_day", "", Centre, 330, 1000, 120, 92, Art.Accent);
        p.date_text = SceneKit.Label(page, "daily_date", "", Centre, 430, 1000, 70, 46);
        p.status_text = SceneKit.Label(page, "daily_status", "", Centre, 515, 1000, 70, 38, SceneKit.HintInk);
        var play = SceneKit.Button(page, "daily_play_btn", "Play", Centre, 650, 640, 160, Art.ButtonGreen, p.PressPlay, MenuArt.Play, 72);
        p.play_text = play.gameObject.GetComponentInChildren<Text>()!;

        p.share_text = SceneKit.Label(page, "daily_share", "", 430, 805, 760, 90, 48, align: TextAlign.Left);
        p.copy_btn = SceneKit.Keys(SceneKit.Button(page, "daily_copy_btn", "Copy", 910, 805, 190, 90, Art.ButtonBlue, p.PressCopy, fontSize: 50),
            "C", Key.C);
        p.copy_text = p.copy_btn.gameObject.GetComponentInChildren<Text>()!;
        p.watch_btn = SceneKit.Button(page, "daily_watch_btn", "Watch your try", Centre, 955, 560, 110, Art.ButtonPurple, p.PressWatch, fontSize: 52);

        Chart(page, p);
        p.streak_text = SceneKit.Label(page, "daily_streak", "", Centre, 1555, 1000, 80, 52);
        p.best_text = SceneKit.Label(page, "daily_best", "", Centre, 1625, 1000, 70, 42, Art.Accent);
        MainMenuScene.BackButton(page, menu);
        return page;
    }

    private static void Chart(GameObject page, DailyPage p)
    {
        SceneKit.Panel(page, "daily_chart", Centre, ChartY, 980, 370, Art.Card, 40);
        SceneKit.Label(page, "daily_chart_title", "Last 30 days", 330, 1065, 500, 60, 42, align: TextAlign.Left);
        p.chart_top_text = SceneKit.Label(page, "daily_chart_top", "", 755, 1065, 300, 50, 32, SceneKit.HintInk, TextAlign.Right);
        SceneKit.Panel(page, "daily_chart_base", Centre, BarBottom + 2, 30 * BarPitch, 3, new Color(255, 255, 255, 90));
        p.barBottom = BarBottom;
        p.barHeight = BarHeight;
        p.bars = new Image[DailyPage.ChartDays];
        float x0 = Centre - (DailyPage.ChartDays - 1) * BarPitch / 2;
        for (int i = 0; i < p.bars.Length; i++)
            p.bars[i] = SceneKit.Panel(page, "daily_bar_" + (i + 1), x0 + i * BarPitch, BarBottom - 3, BarWidth, 6, Color.White, 4);
        // Today is the last bar: a dot under it.
        p.today_mark = SceneKit.Panel(page, "daily_today", x0 + (p.bars.Length - 1) * BarPitch, BarBottom + 22, 16, 16, Art.Ink, 8);
        SceneKit.Label(page, "daily_today_text", "today", x0 + (p.bars.Length - 1) * BarPitch - 70, BarBottom + 24, 120, 36, 28, SceneKit.HintInk, TextAlign.Right);
        // The key to the colours, two rows of three.
        for (int i = 0; i < ModeTable.All.Length; i++)
        {
            float x = 130 + 320 * (i % 3), y = 1440 + 46 * (i / 3);
            SceneKit.Panel(page, "daily_key_" + (i + 1), x, y, 26, 26, ModeColours[i], 6);
            SceneKit.Label(page, "daily_key_" + (i + 1) + "_text", ModeTable.All[i].Title, x + 150, y, 270, 44, 32, align: TextAlign.Left);
        }
    }
}
