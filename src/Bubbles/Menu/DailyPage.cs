using System.Globalization;
using System.Numerics;
using Bubbles.Daily;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;
using Bubbles.Replays;
using Bubbles.SceneServices;

namespace Bubbles.Menu;

/// <summary>
/// Today's challenge: the day's number and mode, its Play (the try, then practice), the try's
/// share line with Copy and Watch, the last 30 days as bars, the streak and the best day. Filled
/// from the date each time it opens.
/// </summary>
public sealed class DailyPage : Component
{
    public const int ChartDays = 30;

    public Text day_text = null!;
    public Text date_text = null!;
    public Text play_text = null!;
    public Text status_text = null!;
    public Text share_text = null!;
    public Button copy_btn = null!;
    public Text copy_text = null!;
    public Button watch_btn = null!;
    public Text streak_text = null!;
    public Text best_text = null!;
    public Text chart_top_text = null!;
    /// <summary>One a day, oldest first, today last; the bottom edge at <see cref="barBottom"/>.</summary>
    public Image[] bars = Array.Empty<Image>();
    public Image today_mark = null!;
    public float barBottom, barHeight;
    /// <summary>Each mode's colour, in the order of the mode table.</summary>
    public Color[] modeColours = Array.Empty<Color>();

    /// <summary>The challenge the page shows, read from the date as it opened.</summary>
    public Challenge Shown { get; private set; } = new(1);

    public const string CopyCaption = "Copy", CopiedCaption = "Copied";

    private static readonly Color EmptyDay = new(255, 255, 255, 40);

    public void Fill()
    {
        var today = Today.Date;
        var day = Challenge.Of(today);
        Shown = day;
        day_text.text = day.Tag + " · " + day.Mode.Title;
        date_text.text = day.Date.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture);
        int stage = DailyResults.StageOn(day);
        bool played = stage > 0;
        play_text.text = played ? "Practice" : "Play";
        status_text.text = played ? "Today's try is done: practice games are not kept"
            : "One try counts: your first game today is the day's result";
        share_text.gameObject.SetActive(played);
        copy_btn.gameObject.SetActive(played);
        if (played) share_text.text = day.ShareLine(stage);
        copy_text.text = CopyCaption;
        watch_btn.gameObject.SetActive(played && BestRuns.TryState(day) == BestRunState.Playable);
        int streak = DailyResults.Streak(today);
        streak_text.text = "Streak: " + streak.ToString(CultureInfo.InvariantCulture) + (streak == 1 ? " day" : " days");
        best_text.text = DailyResults.Best(today) is (Challenge b, int s)
            ? "Best day: " + b.Tag + " · " + b.Mode.Title + " · stage " + s.ToString(CultureInfo.InvariantCulture) : "Best day: none yet";
        FillChart(day);
    }

    private void FillChart(Challenge today)
    {
        int top = 10;
        for (int i = 0; i < bars.Length; i++) top = Math.Max(top, StageOf(today, i));
        chart_top_text.text = "stage " + top.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < bars.Length; i++)
        {
            int stage = StageOf(today, i);
            var bar = bars[i];
            // A day not played keeps a faint stub, so the gap reads as a day.
            float h = stage > 0 ? MathF.Max(8f, barHeight * stage / top) : 6f;
            bar.size = new Vector2(bar.size.X, h);
            var p = bar.transform.localPosition;
            bar.transform.localPosition = new Vector3(p.X, barBottom - h / 2, 0);
            int number = today.Number - (bars.Length - 1 - i);
            bar.color = stage > 0 ? modeColours[Array.IndexOf(ModeTable.All, new Challenge(number).Mode)] : EmptyDay;
        }
    }

    private int StageOf(Challenge today, int bar)
    {
        int number = today.Number - (bars.Length - 1 - bar);
        return number < 1 ? 0 : DailyResults.StageOn(new Challenge(number));
    }

    // ---- buttons ----

    /// <summary>
    /// Play: the day the page shows (opened before midnight, it is still that day's game), the
    /// try if that day has no result yet, else practice.
    /// </summary>
    public void PressPlay()
    {
        var day = Shown;
        DayGame.Begin(day, counts: !DailyResults.Played(day));
        MainMenu_ctr.LoadMode(day.Mode);
    }

    public void PressCopy()
    {
        SoundManager.Instance?.PlayClickSound();
        // Said on the button: nothing else shows that the line went anywhere.
        copy_text.text = Clipboard.Copy(share_text.text) ? CopiedCaption : CopyCaption;
    }

    public void PressWatch()
    {
        SoundManager.Instance?.PlayClickSound();
        Watching.RequestTry(Shown);
    }
}
