using Xunit;

namespace Bubbles.Tests.Install;

/// <summary>The Wine prefix of the Windows build's tests, made when wineboot fails or makes nothing.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WinePrefixTests : TempFolders
{
    /// <param name="first">What the first wineboot does: fails, or ends well having made nothing.</param>
    [WindowsBuildFact]
    public void A_wineboot_that_fails_or_makes_nothing_is_said_and_tried_again()
    {
        foreach (var (first, said) in new[] { ("echo 'wine: could not load kernel32.dll' >&2; exit 1", "exit 1"), ("exit 0", "made no system.reg") })
        {
            var bin = Temp();
            var prefix = Path.Combine(Temp(), "prefix");
            // Fails the first time, then hands over to the real wineboot.
            var fake = Path.Combine(bin, "wineboot");
            File.WriteAllText(fake, "#!/bin/sh\nif [ ! -e \"$0.ran\" ]; then : > \"$0.ran\"; " + first + "; fi\nexec /usr/bin/wineboot \"$@\"\n");
            File.SetUnixFileMode(fake, (UnixFileMode)0x1ED);

            var made = WinePrefixes.Make(prefix, env: e => e["PATH"] = bin + ":" + e["PATH"]);

            Assert.Contains("at attempt 2", made);
            Assert.Contains(said, made);
            Assert.True(File.Exists(Path.Combine(prefix, "system.reg")));
            Assert.True(Directory.Exists(Path.Combine(prefix, "drive_c", "windows", "Fonts")));
            WinePrefixes.Remove(prefix);
            Assert.False(Directory.Exists(prefix));
        }
    }
}
