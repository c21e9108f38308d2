using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// Where a Windows build's lines go. The Windows build is a windowed program: Explorer gives it no
/// terminal, and a terminal it was started from is not its own. At start it joins the terminal it
/// was started from, if any, so that --help, --version and errors show there; started from
/// Explorer, a start that cannot go on says why in a message box instead.
/// </summary>
internal static partial class WindowsTerminal
{
    private const int StdErrorHandle = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const uint MbOk = 0x0, MbIconError = 0x10, MbSetForeground = 0x10000;

    /// <summary>Whether stderr leads anywhere (a terminal, a file, a pipe). Always true but on Windows.</summary>
    public static bool HasStderr { get; private set; } = true;

    /// <summary>Joins the parent's terminal when stderr leads nowhere; call before the first line is written.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (Usable(GetStdHandle(StdErrorHandle))) return;
        HasStderr = AttachConsole(AttachParentProcess) && Usable(GetStdHandle(StdErrorHandle));
    }

    /// <summary>Shows the line in a message box when no one can read stderr (Windows only).</summary>
    public static void ShowIfUnseen(string line)
    {
        if (HasStderr) return;
        try
        {
            MessageBoxW(IntPtr.Zero, line, "Bubbles", MbOk | MbIconError | MbSetForeground);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A Windows without its window system (a server core): the log has the line.
        }
    }

    private static bool Usable(IntPtr h) => h != IntPtr.Zero && h != new IntPtr(-1);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
