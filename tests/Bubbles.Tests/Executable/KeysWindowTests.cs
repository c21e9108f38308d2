using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>The real window played with the keyboard alone: no pointer is ever moved or pressed.</summary>
public class KeysWindowTests : TempFolders
{
    [XvfbClicksFact]
    public void From_the_menu_into_Collect_and_back_to_its_score_with_keys_only()
    {
        var data = Temp();
        var report = Path.Combine(Temp(), "text.tsv");
        var script = MenuWindowTests.StartGame("--data-dir \"" + data + "\" --text-report \"" + report + "\"") +
            "key() { xdotool key --delay 150 \"$@\"; sleep 0.6; }\n" +
            "key Down Return\n" +           // the focus shows on Play; Enter opens the modes
            "key Return; sleep 1\n" +        // Collect, the first mode, has the focus
            "key Return; sleep 1\n" +        // Play on its how-to panel
            "key Escape\n" +                 // paused
            "key Down Down Return; sleep 1\n" +   // Resume, then Menu: back, the stage reached stored
            "key Down Down Return\n" +       // Play, the challenge, then Scores
            "kill -TERM $(pgrep -P $pid); wait $pid\n";
        var r = GameProcess.UnderXvfb(script);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));

        var labels = File.ReadAllLines(report).Select(l => l.Split('\t')).ToList();
        bool Drew(string scene, string name, string? text = null) =>
            labels.Any(l => l[0] == scene && l[1] == name && (text == null || l[^1] == text));
        Assert.True(Drew("Game_1", "info_title", "Collect"), "Collect's how-to panel never showed");
        Assert.True(Drew("Game_1", "pause_title", "Paused"), "the game was never paused");
        Assert.True(Drew("MainMenu", "gameScores_interface_title"), "the scores page never opened");
        Assert.True(Drew("MainMenu", "score_1_text", "1"), "Collect's best score is not shown as 1");
        Assert.Contains("\"ScoreCollect\": 1", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
