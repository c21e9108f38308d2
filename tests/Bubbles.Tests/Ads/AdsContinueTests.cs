/*
 * Runs whole games without a window and checks what the advert button on the game-over menu does
 * to a lost stage. A test sets up an ad service, usually a scripted one whose readiness and result
 * it decides, brings a game to its loss, presses the button by name and steps the host in frames
 * or seconds. It then reads the outcome from the controller, the visible texts, the log, the sound
 * count and the stored score. Time moves only as the host is stepped, so the order of setting the
 * service, stepping and asserting matters.
 */
using Bubbles.Ads;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.Scenes;
using Bubbles.Tests.GameModes;
using Xunit;

namespace Bubbles.Tests.Ads;

public class AdsContinueTests
{
    /// <summary>
    /// Compared as a whole string, line break and odd spacing included. Some tests assert that it
    /// is absent, which a mistyped text would satisfy too; the checks that it is shown keep those
    /// honest.
    /// </summary>
    private const string NoAds = "There are no available Ads right now !\n sorry :( ";

    private static Button AdButton(GameFixture<GameModeController> g) => g.Controller.game1_adsManager.adButton;

    [Fact]
    public void The_advert_button_follows_readiness_frame_by_frame_while_shown_and_keeps_its_state_hidden()
    {
        var ads = new ScriptedAds { Ready = true };
        var g = AdsGames.Start("Game_3", ads);
        var button = AdButton(g);
        // Hidden during play: readiness does not reach it.
        g.Host.Frame(5);
        Assert.False(button.interactable);

        // Three lives empty the stock: the continue test below starts full, spends one and reads
        // "x2".
        for (int i = 0; i < 3; i++) Bubbles.SceneServices.LifeManager.Instance!.ConsumeLife();
        // Withdrawn before the loss, so that the menu's first frame must already show the button
        // as not pressable.
        ads.Ready = false;
        g.LoseStage();
        g.Host.Frame();
        Assert.Contains(("adButton", false), g.Host.VisibleButtons());

        // One frame is run after each change and the state read at once, so a lag of a single
        // frame would shift the list and fail. The sequence holds a repeated value and turns in
        // both directions.
        var states = new List<bool>();
        foreach (var ready in new[] { true, true, false, true, false })
        {
            ads.Ready = ready;
            g.Host.Frame();
            states.Add(button.interactable);
        }
        Assert.Equal(new[] { true, true, false, true, false }, states);

        // A press while it is not pressable does nothing: the countdown runs on.
        g.Host.ClickButton("adButton");
        Assert.Equal(0, ads.Shows);
        g.Host.Seconds(2);
        // The countdown starts from 10, so two seconds bring it to about 8; had the press stopped
        // it, it would still stand above 9.
        Assert.True(g.Controller.gameOverTimer < 9f);

        // Pressable when the menu goes, it stays so while hidden, whatever the service says.
        ads.Ready = true;
        // This frame carries the readiness to the button while the menu is still up. Without it
        // the button would be hidden in its last state, not pressable, and the final assertion
        // would fail.
        g.Host.Frame();
        g.Controller.ReSpawnLevel();
        ads.Ready = false;
        g.Host.Frame(10);
        Assert.False(button.gameObject.activeInHierarchy);
        Assert.True(button.interactable);
    }

    public enum Continue { Life, Video }

    /// <summary>
    /// Pairs each scene with both ways to continue, so a scene added to AdsGames.Scenes is tested
    /// both ways without a change here.
    /// </summary>
    public static TheoryData<string, Continue> ScenesAndContinues()
    {
        var data = new TheoryData<string, Continue>();
        foreach (var scene in AdsGames.Scenes)
        {
            data.Add(scene, Continue.Life);
            data.Add(scene, Continue.Video);
        }
        return data;
    }

    /// <summary>
    /// A life or a video watched to the end, late in the countdown: the lost stage is replayed
    /// (a video spends no life), and its next loss goes the whole way again: the letters one by
    /// one, the countdown from 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScenesAndContinues))]
    public void A_continue_replays_the_lost_stage_and_its_next_loss_goes_the_whole_way(string scene, Continue how)
    {
        var ads = new ScriptedAds { Ready = true };
        // The two set-ups meet at the same point, a lost stage 3. The video case arrives there
        // with no lives, while the life case keeps its lives and has to lose the stage itself.
        var g = how == Continue.Video ? AdsGames.NoLivesLeft(scene, ads, stage: 3) : AdsGames.Start(scene, ads, stage: 3);
        if (how == Continue.Life) g.LoseStage();
        g.RunUntil(() => g.Host.Shows("3"));
        // Taken before the continue, to compare with afterwards. In the other modes the cast gives
        // null and these stay 0 and null, unused, since only the Raining Bubbles branch reads
        // them.
        float speed = (g.Controller as GameControl_6)?.speed ?? 0f;
        var missed = (g.Controller as GameControl_6)?.spawnedBubble;

        int sounds = g.Host.Sounds.Count;
        if (how == Continue.Life)
        {
            g.Host.ClickButton("lifeButton");
            Assert.Equal(1, g.Host.Sounds.Count - sounds);   // the button's click, and the replay is silent
        }
        else
        {
            g.Host.ClickButton("adButton");
            Assert.Equal(1, ads.Shows);
            Assert.Equal(1, g.Host.Sounds.Count - sounds);   // the bubble sound of the press
            Assert.Contains(g.Host.LogLines, l => l.text == "Stop Cound Down" && l.level == LogLevel.Info);
            // The menu stays behind the video.
            g.Host.Seconds(2);
            Assert.True(g.Controller.gameOverInterface.ActiveSelf);
            // Counted afresh, so that the press's own sound is left out and the silence of the
            // replay is measured alone.
            sounds = g.Host.Sounds.Count;
            ads.Finish(ShowResult.Finished);
            Assert.Equal(0, g.Host.Sounds.Count - sounds);   // the replay is silent
        }
        Assert.False(g.Controller.gameOverInterface.ActiveSelf);
        Assert.All(g.Controller.gameOverLetters, l => Assert.False(l.ActiveSelf));
        Assert.Equal(3, g.Controller.stage);
        Assert.True(g.Host.Shows("Stage : 3"));
        Assert.True(g.Controller.pauseBtn.interactable);
        Assert.Equal(how == Continue.Life ? "x2" : "x0", g.Controller.GetLifeLabel());
        if (g.Controller is StageController stageCtl)
        {
            // Bubbles may still be arriving, so the count waits for the spawn to end; stage 3 has
            // three of them.
            g.RunUntil(() => stageCtl.spawned);
            Assert.Equal(3, stageCtl.allBubbles.Length);
        }
        else
        {
            // Raining Bubbles: the same speed, and a new bubble at the top in place of the missed one.
            var rain = (GameControl_6)g.Controller;
            Assert.Equal(speed, rain.speed);
            Assert.NotSame(missed, rain.spawnedBubble);
            // Exact equality holds only while the new bubble has not begun to fall, so step no
            // frames between the continue and this check.
            Assert.Equal(rain.cameraMax.Y, rain.spawnedBubble!.transform.position.Y);
        }
        Assert.Equal(scene, SceneManager.ActiveSceneName);

        // These three calls follow one loss from start to end and depend on their order: each
        // picks up where the one before left the game.
        g.BeginLoss();
        g.AssertLettersComeOneByOneToTheMenu();
        g.AssertCountdownRunsToTheMenu();
        // The stage reached is the score: losing stage 3 twice, with a replay between, still
        // stores 3.
        Assert.Equal(3, PlayerPrefs.GetInt(ScoreKeyOf(scene)));
    }

    /// <summary>
    /// The null stands for a service that never answers, which the test below plays out by not
    /// calling Finish.
    /// </summary>
    public static IEnumerable<object?[]> Results() =>
        new[] { new object?[] { ShowResult.Finished }, new object?[] { ShowResult.Skipped }, new object?[] { ShowResult.Failed }, new object?[] { null } };

    [Theory]
    [MemberData(nameof(Results))]
    public void After_the_press_the_countdown_never_resumes_whatever_the_result(ShowResult? result)
    {
        var ads = new ScriptedAds { Ready = true };
        var g = AdsGames.NoLivesLeft("Game_3", ads);
        // Lets the countdown move off 10 first, so that a frozen timer can be told from one reset
        // to 10 by a replay.
        g.Host.Seconds(2.5f);
        g.Host.ClickButton("adButton");
        float timer = g.Controller.gameOverTimer;
        string shown = g.Controller.gameOverTimer_text.text;
        g.Host.Seconds(2);
        if (result is ShowResult r) ads.Finish(r);

        // 3.5 s more: the countdown would have moved; a failure's menu is not yet due.
        g.Host.Seconds(3.5f);
        if (result == ShowResult.Finished)
        {
            Assert.Equal(10f, g.Controller.gameOverTimer);   // reset for the replay, and not counting
            return;
        }
        Assert.Equal(timer, g.Controller.gameOverTimer);
        Assert.Equal(shown, g.Controller.gameOverTimer_text.text);
        // Skipped and failed videos end here, because their menu is about to open; only the
        // unanswered case goes on waiting.
        if (result != null) return;

        // No result at all: the menu stays until the player gives up, long past the countdown.
        g.Host.Seconds(20);
        Assert.Equal("Game_3", SceneManager.ActiveSceneName);
        Assert.True(g.Controller.gameOverInterface.ActiveSelf);
        g.Host.ClickButton("giveUp_btn");
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Finished is left out because it revives the stage instead of showing the message.
    /// </summary>
    public static IEnumerable<object[]> SceneAndFailure() =>
        from s in AdsGames.Scenes
        from r in new[] { ShowResult.Skipped, ShowResult.Failed }
        select new object[] { s, r };

    [Theory]
    [MemberData(nameof(SceneAndFailure))]
    public void A_video_not_watched_to_the_end_shows_the_message_for_four_seconds_then_the_menu(string scene, ShowResult result)
    {
        var ads = new ScriptedAds { Ready = true };
        var g = AdsGames.NoLivesLeft(scene, ads, stage: 2);
        g.Host.Frame();
        g.Host.ClickButton("adButton");
        ads.Finish(result);

        Assert.True(g.Host.Shows(NoAds));
        // The null-conditional makes a missing message fail here as a plain mismatch, before the
        // next line dereferences it.
        Assert.Equal("Error_msg_clone", GameObject.Find("Error_msg_clone")?.name);
        AssertHidesNoButton(GameObject.Find("Error_msg_clone")!.GetComponent<Image>()!);
        // 3.9 s and then 0.2 s more bracket the four seconds: the message must still stand at 3.9
        // and be gone by 4.1.
        g.Host.Seconds(3.9f);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.True(g.Host.Shows(NoAds));
        Assert.Equal(2, g.Controller.stage);   // never revived
        g.Host.Seconds(0.2f);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.False(g.Host.Shows(NoAds));
        // The best score was stored as the menu opened.
        var key = ScoreKeyOf(scene);
        Assert.Equal(2, PlayerPrefs.GetInt(key, 0));
    }

    /// <summary>No visible button lies under the message, even in part: none shows through it.</summary>
    private static void AssertHidesNoButton(Image message)
    {
        var buttons = new List<Button>();
        World.Current.CollectAll(buttons);
        foreach (var b in buttons.Where(b => b.isActiveAndEnabled))
        {
            // The gap between the two boxes on one axis: centre distance less half of both widths.
            // Centres 150 apart with widths of 200 each give 150 - 200 = -50, an overlap; 0 means
            // the edges just touch. The boxes cover each other only when both axes are negative.
            float dx = MathF.Abs(b.CanvasCenter.X - message.CanvasCenter.X) - (b.size.X + message.size.X) / 2;
            float dy = MathF.Abs(b.CanvasCenter.Y - message.CanvasCenter.Y) - (b.size.Y + message.size.Y) / 2;
            Assert.False(dx < 0 && dy < 0, "the message covers " + b.name);
        }
    }

    private static string ScoreKeyOf(string scene) =>
        ModeTable.Of(scene)!.ScoreKey;

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void Stop_Cound_Down_comes_after_ShowAd_returns_even_when_the_result_comes_at_once(ShowResult result)
    {
        // AnswerAtOnce delivers the result while the show call is still running, the tightest case
        // for the order of the log lines.
        var ads = new ScriptedAds { Ready = true, AnswerAtOnce = result };
        var g = AdsGames.NoLivesLeft("Game_1", ads);
        g.Host.Frame();
        g.Host.ClickButton("adButton");

        var lines = g.Host.LogLines.Select(l => l.text).ToList();
        int answered = lines.IndexOf("scripted: result " + result);
        int stop = lines.IndexOf("Stop Cound Down");
        // IndexOf gives -1 for a missing line, so the first test catches a lost answer and the
        // second a lost or early stop. The joined log is the failure message.
        Assert.True(answered >= 0 && stop > answered, string.Join(" | ", lines));
        Assert.Equal(result == ShowResult.Finished, !g.Controller.gameOverInterface.ActiveSelf);
    }

    [Fact]
    public void Content_gone_at_the_press_counts_as_a_failed_video()
    {
        var ads = new ScriptedAds { Ready = true };
        var g = AdsGames.NoLivesLeft("Game_2", ads);
        g.Host.Frame();
        // Taken away only after a frame with the service ready, so the button is still pressable
        // and the press gets through to find nothing to show.
        ads.HasContent = false;
        g.Host.ClickButton("adButton");
        Assert.Equal(0, ads.Shows);
        Assert.True(g.Host.Shows(NoAds));
    }

    [Fact]
    public void Revive_outside_the_game_scenes_logs_smthing_wrong_and_does_nothing_else()
    {
        // Scenes are loaded by name, so they must be registered first; a repeated call returns at
        // once, which lets several tests make it.
        SceneCatalog.RegisterAll();
        // A finished result at once leads straight to the revive, here in a scene that has no
        // stage to replay.
        var host = new HeadlessHost { Ads = new ScriptedAds { Ready = true, AnswerAtOnce = ShowResult.Finished } };
        host.Load("MainMenu");
        host.Frame();
        var o = new GameObject("AdsManager");
        var button = new GameObject("adButton").AddComponent<Button>();
        var manager = o.AddComponent<AdsManager>();
        manager.adButton = button;
        World.Current.Add(o);
        World.Current.Add(button.gameObject);
        host.Frame();

        manager.ShowAd();
        host.Frame(5);
        Assert.Contains((LogLevel.Error, "smthing wrong"), host.LogLines);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Without_an_ad_service_the_advert_button_never_takes_a_press()
    {
        var g = AdsGames.NoLivesLeft("Game_3", ads: null);
        g.Host.Frame(3);
        Assert.Contains(("adButton", false), g.Host.VisibleButtons());
        g.Host.ClickButton("adButton");
        // This line is logged on an accepted press, as the tests above show, so its absence proves
        // that the click went nowhere.
        Assert.DoesNotContain(g.Host.LogLines, l => l.text == "Stop Cound Down");
    }

    [Fact]
    public void Over_the_game_over_menu_a_house_advert_takes_every_click_and_key_and_Esc_skips_it()
    {
        var g = new GameFixture<GameModeController>("Game_1", ads: new HouseAdService(AdFill.Fill, HouseAdScene.Build));
        g.CloseInfoPanel();
        for (int i = 0; i < 3; i++) Bubbles.SceneServices.LifeManager.Instance!.ConsumeLife();
        g.LoseStage();
        g.Host.Frame();
        g.Host.ClickButton("adButton");
        g.Host.Frame();
        Assert.NotNull(g.Host.FindButton("houseAd_skip"));

        // Give up lies under the advert's middle; its key is Esc too, and L or Enter would continue.
        var giveUp = g.Host.FindButton("giveUp_btn")!;
        // Aimed at a point on the screen and not at a button's name, so that whatever lies on top
        // there receives it.
        g.Host.Click(HeadlessHost.CanvasToScreen(giveUp.CanvasCenter));
        g.Host.Press(Key.L, Key.Enter);
        g.Host.Frame(2);
        Assert.Equal("Game_1", SceneManager.ActiveSceneName);
        Assert.NotNull(g.Host.FindButton("houseAd_skip"));
        // Still one: neither the click nor the keys pressed the advert button a second time
        // beneath the advert.
        Assert.Single(g.Host.LogLines, l => l.text == "Stop Cound Down");

        g.Host.Press(Key.Escape);
        g.Host.Frame();
        Assert.Null(g.Host.FindButton("houseAd_skip"));
        Assert.True(g.Host.Shows(NoAds));
        Assert.True(g.Controller.gameOverInterface.ActiveSelf);   // Esc skipped; it did not give up as well
        g.Host.Seconds(4.1f);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_menus_ad_start_up_lives_on_into_the_games_where_the_scenes_own_gives_way()
    {
        SceneCatalog.RegisterAll();
        var ads = new ScriptedAds { Ready = true };
        var host = new HeadlessHost { Ads = ads };
        host.Load("MainMenu");
        host.Frame();
        // Kept from the menu, so that the check after two scene changes compares the very same
        // object and not merely another of its kind.
        var menus = AdsInit.Instance;
        Assert.NotNull(menus);
        host.ClickButton("play_btn");
        host.ClickButton("mode2_btn");
        host.Frame(2);

        Assert.Equal("Game_2", SceneManager.ActiveSceneName);
        Assert.Same(menus, AdsInit.Instance);
        Assert.Single(World.Current.roots, o => o.name == "AdsInit");
        // Started once, at the menu; the newcomer never started the service again.
        Assert.Equal(new[] { (AdsSettings.StoreId, AdsSettings.TestMode) }, ads.Inits);
        Assert.Equal("rewardedVideo", AdsInit.Instance!.GetPlacementID());
    }
}
