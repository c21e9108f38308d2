/*
 * Plays each registered scene through Soak.Run as its own theory case, then checks the report it
 * returns. Frame count and seed come from the environment or fall back to fixed values, so a run
 * can be lengthened or repeated without a rebuild. Soak.Run is also handed a soak-recordings
 * folder beside the test binaries.
 */
using System.Globalization;
using Bubbles.Platform.Core;
using Bubbles.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Bubbles.Tests.Soak;

/// <summary>
/// Every scene played by the monkey for a bounded number of frames (BUBBLES_SOAK_FRAMES, default
/// a CI-sized share), with the invariants checked after each frame. tools/soak runs a long one.
/// </summary>
public class SoakTests
{
    private readonly ITestOutputHelper output;
    public SoakTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string> Scenes()
    {
        SceneCatalog.RegisterAll();
        var d = new TheoryData<string>();
        foreach (var n in SceneRegistry.Names) d.Add(n);
        return d;
    }

    /// <summary>
    /// Plain digits above zero count; unset, "0", "-5" or "1e6" gives 200,000.
    /// </summary>
    private static long Budget =>
        long.TryParse(Environment.GetEnvironmentVariable("BUBBLES_SOAK_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : 200_000;

    private static int Seed =>
        int.TryParse(Environment.GetEnvironmentVariable("BUBBLES_SOAK_SEED"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
            ? s : 20261223;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_monkey_breaks_nothing(string scene)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "soak-recordings");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var report = Soak.Run(scene, Seed, Budget, folder);
        output.WriteLine(report + " in " + sw.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");

        Assert.Equal(Budget, report.Frames);
        // The main menu is exempt from the game count; another scene must report at least two
        // games, so a run stuck in its first one fails.
        if (scene != MainMenuScene.Name) Assert.True(report.Games > 1, "the monkey never finished a game: " + report);
    }
}
