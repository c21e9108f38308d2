using Xunit;

namespace Bubbles.Tests;

public class CommandLineTests
{
    private static readonly string[] Scenes = { "Game_1", "Game_2", "MainMenu" };

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("stray", "stray")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--scene --frames 3", "--scene needs a value")]
    [InlineData("--seed abc", "\"abc\"")]
    [InlineData("--seed 99999999999", "\"99999999999\"")]
    [InlineData("--frames 1.5", "\"1.5\"")]
    [InlineData("--frames -3", "-3")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--scene Nowhere", "\"Nowhere\"; known scenes: Game_1, Game_2, MainMenu")]
    [InlineData("--frames 10 --scene Game_1 --oops", "--oops")]
    public void AWrongArgumentIsNamedInTheError(string line, string named)
    {
        var (options, error) = CommandLine.Parse(line.Split(' '), Scenes);

        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var (o, error) = CommandLine.Parse(
            new[] { "--scene", "Game_1", "--seed", "-7", "--data-dir", "/tmp/b b", "--frames", "60", "--screenshot", "shot.png" }, Scenes);

        Assert.Null(error);
        Assert.Equal(new Options { Scene = "Game_1", Seed = -7, DataDir = "/tmp/b b", Frames = 60, Screenshot = "shot.png" }, o);
    }

    [Fact]
    public void NoArgumentsOpenTheFirstSceneAndRunUntilClosed()
    {
        var (o, error) = CommandLine.Parse(Array.Empty<string>(), Scenes);
        Assert.Null(error);
        Assert.Equal(new Options(), o);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--scene", "Nowhere" }, "MainMenu")]   // the known scenes are listed
    [InlineData(new[] { "--frames", "ten" }, "\"ten\"")]
    public void TheGameRejectsAWrongArgumentWithOneLineAndExitCodeTwo(string[] args, string named)
    {
        var r = GameProcess.Run(args);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(named, line);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void HelpGoesToStdoutAndExitsZero()
    {
        var r = GameProcess.Run(new[] { "--help" });

        Assert.Equal(0, r.ExitCode);
        Assert.Empty(r.StderrLines);
        foreach (var option in new[] { "--scene", "--seed", "--data-dir", "--frames", "--screenshot", "--help" })
            Assert.Contains(option, r.Stdout);
    }
}
