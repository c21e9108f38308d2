using System.Text.Json;
using Bubbles.Daily;
using Bubbles.GameModes;
using Bubbles.Menu;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.Replays;
using Bubbles.Scenes;
using Bubbles.Tests.Menu;
using Xunit;

namespace Bubbles.Tests.Daily;

/// <summary>Today's challenge through whole headless runs: the page, the try, practice, the stored days.</summary>
public sealed class DailyTests : TempFolders
{
    private readonly string data;

    public DailyTests()
    {
        data = Temp();
        // Day #3 names Pick.
        Today.Fixed = new DateOnly(2027, 1, 3);
        DailyResults.Open(data);
    }

    public override void Dispose()
    {
        Today.Fixed = null;
        Today.Clock = () => DateTime.Now;
        DailyResults.Open(null);
        base.Dispose();
    }

    private string DailyFile => Path.Combine(data, DailyResults.FileName);

    private Dictionary<string, int> Stored() =>
        File.Exists(DailyFile) ? JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(DailyFile))! : new();

    /// <summary>The menu of a run whose data folder is <see cref="data"/>, the days read from it as the game's start reads them.</summary>
    private MenuFixture Menu()
    {
        var m = new MenuFixture(PrefsStore.Open(data));
        DailyResults.Open(data);
        return m;
    }

    private static GameControl_3 Pick => World.Current.FindOfType<GameControl_3>()!;

    /// <summary>From the home page: the challenge page, then its Play, into the game's how-to panel.</summary>
    private static void PlayTheDay(MenuFixture m)
    {
        m.Host.ClickButton("daily_btn");
        m.Host.ClickButton("daily_play_btn");
        m.Host.Frame(2);
        Assert.Equal("Game_3", SceneManager.ActiveSceneName);
    }

    /// <summary>Pops each bubble of the stage once it has come up.</summary>
    private static void ClearStage(MenuFixture m)
    {
        for (int i = 0; i < 2000 && !Pick.spawned; i++) m.Host.Frame();
        foreach (var b in Pick.allBubbles) m.Host.ClickWorld(b.transform.position);
        int stage = Pick.stage;
        for (int i = 0; i < 2000 && Pick.stage == stage; i++) m.Host.Frame();
    }

    private static void LoseToTheCard(MenuFixture m)
    {
        for (int i = 0; i < 3000 && !Pick.gameOverInterface.ActiveSelf; i++) m.Host.Frame();
        Assert.True(Pick.gameOverInterface.ActiveSelf);
    }

    [Fact]
    public void The_first_try_counts_and_later_games_that_day_are_practice()
    {
        var m = Menu();
        Assert.True(m.Host.Shows("Today's challenge #3"));
        m.Host.ClickButton("daily_btn");
        Assert.True(m.Host.Shows("#3 · Pick"));
        Assert.True(m.Host.Shows("Sunday 3 January 2027"));
        Assert.True(m.Host.Shows("One try counts: your first game today is the day's result"));
        Assert.Null(m.Host.FindButton("daily_copy_btn"));
        Assert.True(m.Host.Shows("Streak: 0 days"));
        m.Host.ClickButton("daily_play_btn");
        m.Host.Frame(2);

        // Behind the how-to panel the game has not begun: nothing is stored yet.
        Assert.True(m.Host.Shows("Today's challenge #3: this try counts"));
        Assert.Empty(Stored());
        m.Host.ClickButton("infoClose_btn");
        Assert.Equal(1, Stored()["2027-01-03"]);
        ClearStage(m);
        Assert.Equal(2, Stored()["2027-01-03"]);
        LoseToTheCard(m);
        Assert.True(m.Host.Shows("Bubbles #3 · Pick · stage 2"));
        m.Host.Press(Key.C);
        m.Host.Frame();
        Assert.Equal("Bubbles #3 · Pick · stage 2", Clipboard.LastText);
        Assert.True(m.Host.Shows("Copied"));
        m.Host.ClickButton("giveUp_btn");
        m.Host.Frame(2);
        // The day's game has bubbles of its own: the mode's best score is not its.
        Assert.Equal(0, PlayerPrefs.GetInt(ModeTable.Pick.ScoreKey, 0));

        m.Host.ClickButton("daily_btn");
        Assert.True(m.Host.Shows("Practice"));
        Assert.True(m.Host.Shows("Bubbles #3 · Pick · stage 2"));
        Assert.True(m.Host.Shows("Streak: 1 day"));
        Assert.True(m.Host.Shows("Copy"));
        m.Host.ClickButton("daily_copy_btn");
        Assert.True(m.Host.Shows("Copied"));
        m.Host.ClickButton("daily_play_btn");
        m.Host.Frame(2);
        Assert.True(m.Host.Shows("Practice: today's try is done, this game is not kept"));
        m.Host.ClickButton("infoClose_btn");
        ClearStage(m);
        ClearStage(m);
        Assert.Equal(3, Pick.stage);
        LoseToTheCard(m);
        Assert.True(m.Host.Shows("Practice · stage 3"));
        Assert.Null(m.Host.FindButton("copy_btn"));
        m.Host.ClickButton("giveUp_btn");
        m.Host.Frame(2);
        Assert.Equal(new Dictionary<string, int> { ["2027-01-03"] = 2 }, Stored());
        Assert.Equal(0, PlayerPrefs.GetInt(ModeTable.Pick.ScoreKey, 0));

        // Normal play is still normal play, best score and all.
        m.Host.ClickButton("play_btn");
        m.Host.ClickButton("mode3_btn");
        m.Host.Frame(2);
        Assert.Null(DayGame.Current);
        Assert.DoesNotContain(m.Host.VisibleTexts(), t => t.Contains("try counts") || t.Contains("Practice"));
    }

    [Fact]
    public void The_days_try_is_kept_and_watched_from_the_page_at_each_speed_storing_nothing()
    {
        var m = Menu();
        Advertisement.Service = new HouseAdService(AdFill.Fill, HouseAdScene.Build);
        BestRuns.Start(data, offered: true);
        try
        {
            m.Host.ClickButton("daily_btn");
            Assert.Null(m.Host.FindButton("daily_watch_btn"));
            m.Host.ClickButton("daily_play_btn");
            m.Host.Frame(2);
            m.Host.ClickButton("infoClose_btn");
            ClearStage(m);
            LoseToTheCard(m);
            m.Host.ClickButton("giveUp_btn");
            m.Host.Frame(3);
            Assert.True(File.Exists(Path.Combine(data, BestRuns.TryFileName)));
            var before = File.ReadAllText(DailyFile);

            m.Host.ClickButton("daily_btn");
            m.Host.ClickButton("daily_watch_btn");
            m.Host.Frame();
            Assert.True(Watching.Active);
            Assert.Equal("Game_3", SceneManager.ActiveSceneName);
            m.Host.Press(Key.Two);
            m.Host.Frame();
            Assert.Equal(2, Watching.Speed);
            m.Host.Press(Key.Four);
            m.Host.Frame();
            Assert.Equal(4, Watching.Speed);
            for (int i = 0; i < 60 * 60 && Watching.Active; i++) m.Host.Frame();
            Assert.False(Watching.Active);
            Assert.StartsWith("ended as recorded", Watching.LastVerdict);
            m.Host.Frame(2);
            // Back on the challenge page, the day as it was.
            Assert.True(m.Menu.daily_interface.ActiveSelf);
            Assert.True(m.Host.Shows("Bubbles #3 · Pick · stage 2"));
            Assert.Equal(before, File.ReadAllText(DailyFile));

            // The next day, the kept try is of another day: no Watch.
            Today.Fixed = new DateOnly(2027, 1, 4);
            m.Host.ClickButton("back_btn");
            m.Host.ClickButton("daily_btn");
            Assert.Null(m.Host.FindButton("daily_watch_btn"));
        }
        finally
        {
            BestRuns.Stop();
        }
    }

    [Fact]
    public void A_try_cut_short_keeps_the_stage_it_reached_under_the_day_it_began()
    {
        // Five to midnight.
        Today.Fixed = null;
        var now = new DateTime(2027, 1, 3, 23, 55, 0);
        Today.Clock = () => now;
        var m = Menu();
        PlayTheDay(m);
        m.Host.ClickButton("infoClose_btn");
        // Midnight passes in the second stage.
        ClearStage(m);
        now = new DateTime(2027, 1, 4, 0, 1, 0);
        ClearStage(m);
        // The process is killed here: what is on disk is what a next start reads.
        Assert.Equal(new Dictionary<string, int> { ["2027-01-03"] = 3 }, Stored());
        DailyResults.Open(data);
        Assert.Equal(3, DailyResults.StageOn(new Challenge(3)));
        Assert.False(DailyResults.Played(new Challenge(4)));
    }

    [Fact]
    public void The_page_open_at_midnight_shows_the_new_day_when_it_is_opened_next()
    {
        Today.Fixed = null;
        var now = new DateTime(2027, 1, 3, 23, 59, 30);
        Today.Clock = () => now;
        var m = Menu();
        m.Host.ClickButton("daily_btn");
        Assert.True(m.Host.Shows("#3 · Pick"));
        now = now.AddMinutes(1);
        m.Host.Seconds(2);
        Assert.True(m.Host.Shows("#3 · Pick"));
        // Its Play is the game it shows, and counts for that day.
        m.Host.ClickButton("daily_play_btn");
        m.Host.Frame(2);
        Assert.Equal("Game_3", SceneManager.ActiveSceneName);
        m.Host.ClickButton("infoClose_btn");
        Assert.Equal(new Dictionary<string, int> { ["2027-01-03"] = 1 }, Stored());
        m.Host.ClickButton("pauseBtn");
        m.Host.ClickButton("menu_btn");
        m.Host.Frame(2);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.True(m.Host.Shows("Today's challenge #4"));
        m.Host.ClickButton("daily_btn");
        Assert.True(m.Host.Shows("#4 · Moving Collect"));
        Assert.True(m.Host.Shows("Play"));
    }

    [Fact]
    public void A_clock_moved_back_or_forward_never_replaces_a_stored_day()
    {
        File.WriteAllText(DailyFile, "{\"2027-01-10\":6,\"2027-01-11\":4}");
        DailyResults.Open(data);
        // Back to day #3: it was never played, so it is a try of its own.
        var m = Menu();
        PlayTheDay(m);
        m.Host.ClickButton("infoClose_btn");
        ClearStage(m);
        Assert.Equal(new Dictionary<string, int> { ["2027-01-03"] = 2, ["2027-01-10"] = 6, ["2027-01-11"] = 4 }, Stored());
        // Days after the clock's today are kept but not in its streak or best day.
        Assert.Equal(1, DailyResults.Streak(new DateOnly(2027, 1, 3)));
        Assert.Equal(3, DailyResults.Best(new DateOnly(2027, 1, 3))!.Value.day.Number);
        // Forward again: day #11's try cannot be lowered by a later game of it.
        DailyResults.Record(new Challenge(11), 2);
        Assert.Equal(4, DailyResults.StageOn(new Challenge(11)));
        Assert.Equal(2, DailyResults.Streak(new DateOnly(2027, 1, 12)));
    }

    [Fact]
    public void Two_games_on_one_folder_never_lose_a_days_result()
    {
        // A second game on the folder, opened before either stored a day.
        var other = PrefsStore.Open(data, DailyResults.FileName, DailyResults.Kind);
        DailyResults.Record(new Challenge(3), 4);
        // Its clock says the next day; and it tries day #3 too, lower.
        other.RaiseInt(new Challenge(4).Key, 2);
        other.RaiseInt(new Challenge(3).Key, 1);
        DailyResults.Record(new Challenge(3), 6);
        Assert.Equal(new Dictionary<string, int> { ["2027-01-03"] = 6, ["2027-01-04"] = 2 }, Stored());
    }

    [Theory]
    [InlineData("2027-01-05", 2)]    // played 4 and 5
    [InlineData("2027-01-06", 2)]    // today not played yet: the streak lives until the day ends
    [InlineData("2027-01-07", 0)]    // a day skipped
    [InlineData("2027-01-02", 2)]    // 1 and 2
    public void The_streak_counts_days_in_a_row_and_a_skipped_day_ends_it(string today, int streak)
    {
        foreach (var d in new[] { 1, 2, 4, 5 }) DailyResults.Record(new Challenge(d), 3);
        Assert.Equal(streak, DailyResults.Streak(DateOnly.Parse(today, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_same_local_date_gives_the_same_challenge_in_every_time_zone()
    {
        Today.Fixed = null;
        var kiritimati = TimeZoneInfo.CreateCustomTimeZone("UTC+14", TimeSpan.FromHours(14), "UTC+14", "UTC+14");
        var samoa = TimeZoneInfo.CreateCustomTimeZone("UTC-11", TimeSpan.FromHours(-11), "UTC-11", "UTC-11");
        Challenge At(DateTimeOffset instant, TimeZoneInfo zone)
        {
            Today.Clock = () => TimeZoneInfo.ConvertTime(instant, zone).DateTime;
            return Today.Challenge;
        }
        // Early on 5 January in one zone, late on 5 January in the other: 45 hours apart, one day.
        var early = At(new DateTimeOffset(2027, 1, 5, 0, 30, 0, TimeSpan.FromHours(14)), kiritimati);
        var late = At(new DateTimeOffset(2027, 1, 5, 23, 30, 0, TimeSpan.FromHours(-11)), samoa);
        Assert.Equal(5, early.Number);
        Assert.Equal(early, late);
        Assert.Equal(early.StageStream(4).Next(), late.StageStream(4).Next());
        // One instant is two dates in those zones, and so two challenges.
        var instant = new DateTimeOffset(2027, 1, 5, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal(6, At(instant, kiritimati).Number);
        Assert.Equal(5, At(instant, samoa).Number);
    }

    [Fact]
    public void The_chart_has_a_bar_a_day_its_height_the_stage_its_colour_the_mode()
    {
        Today.Fixed = new DateOnly(2027, 2, 5);   // day #36
        File.WriteAllText(DailyFile, "{\"2027-02-05\":5,\"2027-02-04\":10,\"2027-02-01\":20,\"2027-01-07\":8,\"2027-01-06\":30}");
        DailyResults.Open(data);
        var m = Menu();
        m.Host.ClickButton("daily_btn");
        var page = m.Menu.dailyPage;
        Assert.Equal(30, page.bars.Length);
        float Height(int daysAgo) => page.bars[29 - daysAgo].size.Y;
        Color Colour(int daysAgo) => page.bars[29 - daysAgo].color;
        // The tallest of the 30 days (day #6, 30 days ago, is outside them) sets the scale.
        Assert.True(m.Host.Shows("stage 20"));
        Assert.Equal(page.barHeight / 4, Height(0), 3);      // today, stage 5
        Assert.Equal(page.barHeight / 2, Height(1), 3);
        Assert.Equal(page.barHeight, Height(4), 3);
        Assert.Equal(page.barHeight * 8 / 20, Height(29), 3); // day #7, the oldest shown
        Assert.Equal(6f, Height(2));                          // not played: a stub
        Assert.Equal(ChallengePage.ModeColours[Array.IndexOf(ModeTable.All, new Challenge(36).Mode)], Colour(0));
        Assert.Equal(ChallengePage.ModeColours[Array.IndexOf(ModeTable.All, new Challenge(35).Mode)], Colour(1));
        Assert.NotEqual(Colour(0), Colour(1));
        Assert.Equal(page.bars[29].transform.localPosition.X, page.today_mark.transform.localPosition.X);
        Assert.True(m.Host.Shows("Streak: 2 days"));
        Assert.True(m.Host.Shows("Best day: #6 · Raining Bubbles · stage 30"));
    }

    [Fact]
    public void A_damaged_daily_file_is_set_aside_with_one_warning_and_the_scores_stay()
    {
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"ScorePick\":7}");
        File.WriteAllText(DailyFile, "{\"2027-01-02\":4,\"2027-01-03\":");
        var lines = new List<string>();
        Log.Sink = (level, text) => { if (level == LogLevel.Warning) lines.Add(text); };
        DailyResults.Open(data);
        var warning = Assert.Single(lines);
        Assert.StartsWith("daily results file ", warning);
        Assert.Contains("kept its 1 valid entry", warning);
        Assert.Single(Directory.GetFiles(data, "daily.json.corrupt-*"));
        var m = Menu();
        Assert.Equal(7, PlayerPrefs.GetInt("ScorePick", 0));
        m.Host.ClickButton("daily_btn");
        Assert.True(m.Host.Shows("Streak: 1 day"));
        Assert.Equal(new Dictionary<string, int> { ["2027-01-02"] = 4 }, Stored());
    }
}
