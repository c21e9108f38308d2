using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>The whole road to an advert, played in the real window with real clicks.</summary>
public class AdsWindowTests : TempFolders
{
    private readonly string data;

    public AdsWindowTests() => data = Temp();

    // Canvas centres: the info panel's Play, the game-over menu's life button (where the advert
    // button takes its place once the lives are spent), the advert's Skip, the menu's Exit.
    private const int X = 540, PlayY = 1360, LifeY = 1310, SkipX = 920, SkipY = 110, ExitY = 1770;

    // A lost Pick stage: 0.4 s of spawning, 3.2 s of play, 2.7 s of letters; then the menu waits 11 s.
    private const double ToTheMenu = 7.2;

    [XvfbClicksFact]
    public void Three_lives_spent_then_a_skipped_video_shows_the_message_and_goes_back_to_the_menu()
    {
        // No frame budget: only the menu's Exit can end this run, so a code of 0 means the menu came.
        var r = GameProcess.UnderXvfb(MenuWindowTests.Script("--verbose --scene Game_3 --seed 5 --data-dir \"" + data + "\"",
            (X, PlayY, ToTheMenu),
            (X, LifeY, ToTheMenu),
            (X, LifeY, ToTheMenu),
            (X, LifeY, ToTheMenu),
            (X, LifeY, 1.5),          // "Watch video": the advert comes up
            (SkipX, SkipY, 5.5),      // Skip: the message, and 4 s later the menu
            (X, ExitY, 0.2)));

        var log = string.Join(" | ", r.StderrLines);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + log);
        Assert.Single(r.StderrLines, l => l == "info: Stop Cound Down");
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        // The stage was reached and stored when the menu first opened.
        Assert.Matches("\"ScorePick\":\\s*1\\b", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
