/*
 * Checks the support button on the main menu's info page: how it starts the ad service, when it
 * takes presses, and that a video's outcome changes nothing but the log. Most tests open the page
 * through InfoPage with a ScriptedAds, setting Ready by hand and ending a showing with Finish,
 * which throws unless a Show is pending. The last two use the real HouseAdService, because they
 * check the words on the advert and whose game id and test mode it keeps when two callers
 * initialise it.
 */
using Bubbles.Ads;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Scenes;
using Xunit;

namespace Bubbles.Tests.Ads;

/// <summary>The menu's "support us" button: its own game id, test mode, and no reward.</summary>
public class ZelmoAdsTests
{
    /// <summary>
    /// The scenes are registered and the service is attached before the menu loads, so components
    /// find it when they start. The frame after loading lets the menu start before its button is
    /// clicked.
    /// </summary>
    private static HeadlessHost InfoPage(ScriptedAds ads)
    {
        SceneCatalog.RegisterAll();
        var host = new HeadlessHost { Ads = ads };
        host.Load("MainMenu");
        host.Frame();
        host.ClickButton("info_btn");
        host.Frame();   // the page's components start once it shows
        return host;
    }

    [Fact]
    public void The_menu_starts_the_service_twice_with_two_ids_the_support_button_always_in_test_mode()
    {
        var ads = new ScriptedAds();
        InfoPage(ads);

        // The count and the two Contains together fix the set of calls but not their order, which
        // may change freely.
        Assert.Equal(2, ads.Inits.Count);
        Assert.Contains((AdsSettings.StoreId, AdsSettings.TestMode), ads.Inits);
        Assert.Contains((AdsSettings.ZelmoGameId, true), ads.Inits);
        Assert.Matches("^[0-9]{7}$", AdsSettings.StoreId);
        Assert.Matches("^[0-9]{7}$", AdsSettings.ZelmoGameId);
        Assert.NotEqual(AdsSettings.StoreId, AdsSettings.ZelmoGameId);
    }

    [Fact]
    public void Where_the_service_is_not_supported_only_the_continue_service_starts_it_and_the_button_still_follows_readiness()
    {
        var ads = new ScriptedAds { Supported = false };
        var host = InfoPage(ads);
        // Comparing the whole list shows that the support button made no call of its own, while
        // the continue service initialises without regard to IsSupported.
        Assert.Equal(new[] { (AdsSettings.StoreId, AdsSettings.TestMode) }, ads.Inits);
        // ScriptedAds answers IsReady without looking at Supported, so this shows that the button
        // follows readiness alone.
        ads.Ready = true;
        host.Frame();
        Assert.Contains(("support_btn", true), host.VisibleButtons());
    }

    [Fact]
    public void The_button_takes_presses_exactly_in_the_frames_a_video_is_ready_and_a_watched_one_grants_nothing()
    {
        var ads = new ScriptedAds();
        var host = InfoPage(ads);
        host.Frame();
        // The flag beside the name tells whether the button takes presses: it stays visible while
        // no video is ready, and the click below must start no showing.
        Assert.Contains(("support_btn", false), host.VisibleButtons());
        host.ClickButton("support_btn");
        Assert.Equal(0, ads.Shows);

        ads.Ready = true;
        host.Frame();
        Assert.Contains(("support_btn", true), host.VisibleButtons());
        var before = host.VisibleTexts();
        // Remembering the log's length lets the check skip the lines written while the page was
        // opening.
        int lines = host.LogLines.Count;
        host.ClickButton("support_btn");
        Assert.Equal(1, ads.Shows);
        ads.Finish(ShowResult.Finished);
        host.Frame(10);

        // Not a word at any level: the log holds only the scripted service's own lines.
        Assert.Equal(new[] { "scripted: showing supportVideo", "scripted: result Finished" }, host.LogLines.Skip(lines).Select(l => l.text));
        Assert.Equal(before, host.VisibleTexts());
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        // Each press shows anew.
        host.ClickButton("support_btn");
        // Ready was left true and the first showing has ended, so the same button must work again
        // without reloading the page.
        Assert.Equal(2, ads.Shows);
    }

    [Theory]
    [InlineData(ShowResult.Failed, LogLevel.Error, "Video failed to show")]
    [InlineData(ShowResult.Skipped, LogLevel.Warning, "The player skipped the video - DO NOT REWARD!")]
    public void A_video_not_watched_logs_one_line_and_nothing_else(ShowResult result, LogLevel level, string line)
    {
        var ads = new ScriptedAds { Ready = true };
        var host = InfoPage(ads);
        host.Frame();
        var before = host.VisibleTexts();
        int lines = host.LogLines.Count;
        host.ClickButton("support_btn");
        ads.Finish(result);
        host.Frame(10);

        // The scripted service logs its own lines at Info, so dropping that level leaves just what
        // the button's handler said.
        var said = host.LogLines.Skip(lines).Where(l => l.level != LogLevel.Info).ToList();
        Assert.Equal(new[] { (level, line) }, said);
        Assert.Equal(before, host.VisibleTexts());
    }

    [Fact]
    public void The_support_video_leaves_the_continue_adverts_their_id_and_mode_and_says_what_it_is()
    {
        SceneCatalog.RegisterAll();
        var ads = new HouseAdService(AdFill.Fill, HouseAdScene.Build);
        var host = new HeadlessHost { Ads = ads };
        host.Load("MainMenu");
        host.Frame();
        host.ClickButton("info_btn");
        host.Seconds(HouseAdService.LoadSeconds + 0.2f);

        // By now the menu and the info page have both initialised the service, yet the continue
        // adverts' id and mode must still be the ones it holds.
        Assert.Equal((AdsSettings.StoreId, AdsSettings.TestMode), (ads.GameId, ads.TestMode));
        host.ClickButton("support_btn");
        Assert.True(host.Shows("Thank you for supporting Bubbles!"));
        Assert.False(host.Shows("Watch to the end for your reward"));
        Assert.False(host.Shows("Test advert"));   // it grants nothing: nothing to test
        // The advert has to go first: while it is up, presses do not reach the menu buttons below
        // it.
        host.ClickButton("houseAd_skip");

        host.ClickButton("back_btn");
        host.ClickButton("play_btn");
        host.ClickButton("mode1_btn");
        host.Frame(2);
        Assert.Equal("Game_1", SceneManager.ActiveSceneName);
        // Checked again inside the game scene, where a further start of the service could have
        // replaced the id or mode.
        Assert.Equal((AdsSettings.StoreId, AdsSettings.TestMode), (ads.GameId, ads.TestMode));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_continue_advert_is_tagged_as_a_test_exactly_in_test_mode_whoever_initialised_after(bool testMode)
    {
        SceneCatalog.RegisterAll();
        var ads = new HouseAdService(AdFill.Fill, HouseAdScene.Build);
        var host = new HeadlessHost { Ads = ads };
        ads.Initialize("1111111", testMode);
        // The second call passes the opposite mode, so both rows can tell the two apart. With true
        // first, taking the later false would lose the tag; with false first, taking the later
        // true would show one.
        ads.Initialize("2222222", !testMode);   // another button of the game, under its own id
        host.Seconds(HouseAdService.LoadSeconds + 0.2f);

        // The wait above ran past the load time, so content exists for the ! to rely on; the
        // result is ignored because only the advert's text matters here.
        ads.Show(ads.GetPlacementContent(HouseAdScene.RewardedPlacement)!, _ => { });
        host.Frame();

        Assert.Equal("1111111", ads.GameId);
        // The log says so too: it does not name the later id as the adverts' own.
        Assert.DoesNotContain(host.LogLines, l => l.text.StartsWith("house adverts for game 2222222", StringComparison.Ordinal));
        Assert.Equal(testMode, host.Shows("Test advert"));
        Assert.True(host.Shows("Watch to the end for your reward"));
    }
}
