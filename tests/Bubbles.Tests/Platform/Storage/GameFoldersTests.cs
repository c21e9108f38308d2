using Bubbles.Platform.Storage;
using Bubbles.Tests.Window;
using Xunit;

namespace Bubbles.Tests.Platform.Storage;

/// <summary>Runs where this test process may start the game as a user the system has no account for.</summary>
public sealed class NoAccountFactAttribute : FactAttribute
{
    public NoAccountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !GameProcess.OnPath("setpriv"))
            Skip = "needs Linux, root and setpriv to start the game as a user without an account";
    }
}

public class GameFoldersTests : TempFolders
{
    private const string W = nameof(HostSystem.Windows), M = nameof(HostSystem.MacOS), L = nameof(HostSystem.Linux);

    /// <param name="env">NAME=value pairs, split by '|'.</param>
    /// <param name="account">The home the account database gives, or null.</param>
    [Theory]
    [InlineData(W, @"APPDATA=C:\Users\ann\AppData\Roaming|LOCALAPPDATA=C:\Users\ann\AppData\Local|USERPROFILE=C:\Users\ann", null,
        @"C:\Users\ann\AppData\Roaming\Bubbles", @"C:\Users\ann\AppData\Local\Bubbles\Logs")]
    [InlineData(W, @"USERPROFILE=D:\Profiles\ann\", null,                                   // the variables of the AppData folders unset
        @"D:\Profiles\ann\AppData\Roaming\Bubbles", @"D:\Profiles\ann\AppData\Local\Bubbles\Logs")]
    [InlineData(W, @"APPDATA=Roaming|LOCALAPPDATA=\\server\home\ann\Local\|USERPROFILE=C:\Users\ann", null,   // a relative value is ignored
        @"C:\Users\ann\AppData\Roaming\Bubbles", @"\\server\home\ann\Local\Bubbles\Logs")]
    [InlineData(W, "HOME=/home/ann|XDG_DATA_HOME=/data", "/home/ann", null, null)]            // a Unix shell's variables mean nothing there
    [InlineData(M, "HOME=/Users/ann|XDG_DATA_HOME=/data|XDG_STATE_HOME=/state", null,
        "/Users/ann/Library/Application Support/Bubbles", "/Users/ann/Library/Logs/Bubbles")]
    [InlineData(M, "HOME=Users/ann", "/Users/ann", "/Users/ann/Library/Application Support/Bubbles", "/Users/ann/Library/Logs/Bubbles")]
    [InlineData(M, "", null, null, null)]
    [InlineData(L, "HOME=/home/ann", "/elsewhere", "/home/ann/.local/share/bubbles", "/home/ann/.local/state/bubbles")]
    [InlineData(L, "HOME=/home/ann/|XDG_DATA_HOME=/data/|XDG_STATE_HOME=/state", null, "/data/bubbles", "/state/bubbles")]
    [InlineData(L, "HOME=/home/ann|XDG_DATA_HOME=data|XDG_STATE_HOME=~/state", null,          // relative values are to be ignored
        "/home/ann/.local/share/bubbles", "/home/ann/.local/state/bubbles")]
    [InlineData(L, "HOME=.", "/home/ann", "/home/ann/.local/share/bubbles", "/home/ann/.local/state/bubbles")]
    [InlineData(L, "HOME=/", null, "/.local/share/bubbles", "/.local/state/bubbles")]
    [InlineData(L, "", null, null, null)]                                                      // never the folder it was started in
    [InlineData(L, "XDG_STATE_HOME=/state", null, null, "/state/bubbles")]
    public void EachSystemKeepsScoresAndTheLogInItsOwnPlace(string system, string env, string? account, string? data, string? logs)
    {
        var vars = env.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        var f = GameFolders.For(Enum.Parse<HostSystem>(system), n => vars.GetValueOrDefault(n), () => account);

        Assert.Equal((data, logs), (f.Data, f.Logs));
        Assert.Equal(data == null || logs == null, f.Missing != null);
    }

    [Fact]
    public void EachSystemsHelpNamesItsOwnFolders()
    {
        Assert.Contains(@"%APPDATA%\Bubbles", CommandLine.UsageFor(HostSystem.Windows));
        Assert.Contains(@"%LOCALAPPDATA%\Bubbles\Logs", CommandLine.UsageFor(HostSystem.Windows));
        Assert.Contains("~/Library/Application Support/Bubbles", CommandLine.UsageFor(HostSystem.MacOS));
        Assert.Contains("~/.local/share/bubbles", CommandLine.UsageFor(HostSystem.Linux));
        Assert.DoesNotContain("XDG", CommandLine.UsageFor(HostSystem.Windows));
    }

    [NoAccountFact]
    public void WithNoHomeAtAllTheGamePlaysWithScoresInMemoryAndWritesNothingWhereItWasStarted()
    {
        var here = Temp();
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(here, (UnixFileMode)0x1FF);   // the user without an account may write here, and must not

        var r = GameProcess.Shell(
            "cd \"$0\" && exec env -i PATH=/usr/bin:/bin setpriv --reuid=54321 --regid=54321 --clear-groups \"$1\" \"$2\" --headless --frames 30",
            null, here, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "/usr/bin/dotnet", GameProcess.Dll);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + string.Join(" | ", r.StderrLines));
        var line = Assert.Single(r.StderrLines);
        Assert.Contains("no home folder", line);
        Assert.Contains("best scores are kept for this run only and no log file is written", line);
        Assert.Empty(Directory.GetFileSystemEntries(here));
    }
}
