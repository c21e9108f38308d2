using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// X's input method reads the locale's whole compose table (thousands of lines, a character at
/// a time) while the window opens, a fifth of a start's CPU on one core. The game reads keys,
/// never typed text, so no compose sequence is ever used: the table it reads is left empty.
/// </summary>
internal static partial class XCompose
{
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Before the window opens, and before any thread of the game's reads the environment: only
    /// a first change of it is safe against another thread reading it meanwhile.
    /// </summary>
    public static void SkipTable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try { setenv("XCOMPOSEFILE", "/dev/null", 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
