using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// The C library's environment, which native libraries read (the runtime keeps a copy of its
/// own, which they never see). Changed only before the window opens, and before any thread of
/// the game's reads the environment: only a first change of it is safe against another thread
/// reading it meanwhile.
/// </summary>
internal static partial class NativeEnvironment
{
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>Sets a variable on Linux and FreeBSD; one already set is left as it is unless <paramref name="replace"/>.</summary>
    public static void Set(string name, string value, bool replace)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try { setenv(name, value, replace ? 1 : 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
