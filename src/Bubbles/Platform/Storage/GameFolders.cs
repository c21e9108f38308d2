using System.Runtime.InteropServices;

namespace Bubbles.Platform.Storage;

/// <summary>
/// Where the game keeps what it writes, by each system's own rules: scores and window memory in
/// <see cref="Data"/>, the log in <see cref="Logs"/>. Either is null when the system names no place
/// (no usable home), and <see cref="Missing"/> says why; the game then writes nothing there, and
/// never into whatever folder it was started from.
/// </summary>
public sealed record GameFolders(string? Data, string? Logs, string? Missing)
{
    public static HostSystem Running =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>The folders of this run's system and environment.</summary>
    public static GameFolders Here() => For(Running, Environment.GetEnvironmentVariable, AccountHome);

    /// <summary>
    /// The folders for a system, from its environment variables alone, and on Linux and macOS the
    /// account's home (asked only when HOME is not a usable path).
    /// Windows: %APPDATA%\Bubbles and %LOCALAPPDATA%\Bubbles\Logs.
    /// macOS: ~/Library/Application Support/Bubbles and ~/Library/Logs/Bubbles.
    /// Linux: $XDG_DATA_HOME/bubbles (~/.local/share/bubbles) and $XDG_STATE_HOME/bubbles (~/.local/state/bubbles).
    /// </summary>
    public static GameFolders For(HostSystem system, Func<string, string?> env, Func<string?> accountHome)
    {
        if (system == HostSystem.Windows)
        {
            var profile = Absolute(system, env("USERPROFILE"));
            var roaming = Absolute(system, env("APPDATA")) ?? Under(system, profile, "AppData", "Roaming");
            var local = Absolute(system, env("LOCALAPPDATA")) ?? Under(system, profile, "AppData", "Local");
            return Found(Under(system, roaming, "Bubbles"), Under(system, local, "Bubbles", "Logs"),
                "neither APPDATA and LOCALAPPDATA nor USERPROFILE name a folder");
        }
        string? home = null;
        bool homeAsked = false;
        string? Home()
        {
            if (!homeAsked) home = Absolute(system, env("HOME")) ?? Absolute(system, accountHome());
            homeAsked = true;
            return home;
        }
        const string noHome = "no home folder (HOME is not an absolute path and the account names none)";
        if (system == HostSystem.MacOS)
            return Found(Under(system, Home(), "Library", "Application Support", "Bubbles"), Under(system, Home(), "Library", "Logs", "Bubbles"), noHome);
        var data = Under(system, Absolute(system, env("XDG_DATA_HOME")), "bubbles") ?? Under(system, Home(), ".local", "share", "bubbles");
        var logs = Under(system, Absolute(system, env("XDG_STATE_HOME")), "bubbles") ?? Under(system, Home(), ".local", "state", "bubbles");
        return Found(data, logs, noHome);
    }

    /// <summary>Where <see cref="For"/> puts the scores on that system, as --help says it.</summary>
    public static string DataPlace(HostSystem system) => system switch
    {
        HostSystem.Windows => @"%APPDATA%\Bubbles",
        HostSystem.MacOS => "~/Library/Application Support/Bubbles",
        _ => "$XDG_DATA_HOME/bubbles,\n                     else ~/.local/share/bubbles",
    };

    /// <summary>Where <see cref="For"/> puts the log on that system, as --help says it.</summary>
    public static string LogPlace(HostSystem system) => system switch
    {
        HostSystem.Windows => @"%LOCALAPPDATA%\Bubbles\Logs\bubbles.log",
        HostSystem.MacOS => "~/Library/Logs/Bubbles/bubbles.log",
        _ => "$XDG_STATE_HOME/bubbles/bubbles.log (else ~/.local/state/bubbles)",
    };

    /// <summary>Where F12's pictures go on that system, as --help says it (the window host finds the folder itself).</summary>
    public static string PicturesPlace(HostSystem system) => system switch
    {
        HostSystem.Windows => @"your Pictures folder, %USERPROFILE%\Pictures",
        HostSystem.MacOS => "~/Pictures",
        _ => "$XDG_PICTURES_DIR (as user-dirs.dirs names it),\n                     else ~/Pictures",
    } + ",\n                     as Bubbles <date> <time>.png";

    private static GameFolders Found(string? data, string? logs, string why) =>
        new(data, logs, data == null || logs == null ? why : null);

    /// <summary>The value when it is an absolute path on that system (relative ones are to be ignored), without a trailing separator.</summary>
    private static string? Absolute(HostSystem system, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        bool absolute = system == HostSystem.Windows
            ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path[0] == '/';
        if (!absolute) return null;
        var trimmed = path.TrimEnd(system == HostSystem.Windows ? ['\\', '/'] : ['/']);
        // A root alone ("/", "C:\") keeps its separator.
        return trimmed.Length == 0 || trimmed.EndsWith(':') ? path[..(trimmed.Length + 1)] : trimmed;
    }

    private static string? Under(HostSystem system, string? folder, params string[] names)
    {
        if (folder == null) return null;
        char sep = system == HostSystem.Windows ? '\\' : '/';
        var sb = new System.Text.StringBuilder(folder);
        foreach (var n in names)
        {
            if (sb[^1] != sep) sb.Append(sep);
            sb.Append(n);
        }
        return sb.ToString();
    }

    /// <summary>The home folder the system's account database gives this user (Linux and macOS), or null.</summary>
    private static string? AccountHome()
    {
        int dirOffset;
        string libc;
        if (OperatingSystem.IsLinux()) (libc, dirOffset) = ("libc.so.6", 32);            // glibc's struct passwd
        else if (OperatingSystem.IsMacOS()) (libc, dirOffset) = ("libSystem.dylib", 48); // pw_change and pw_class come first
        else return null;
        if (!NativeLibrary.TryLoad(libc, out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "getuid", out var getuid) ||
                !NativeLibrary.TryGetExport(lib, "getpwuid_r", out var getpwuid)) return null;
            unsafe
            {
                var entry = stackalloc byte[128];
                var buffer = new byte[16 * 1024];
                fixed (byte* b = buffer)
                {
                    byte* found = null;
                    uint uid = ((delegate* unmanaged<uint>)getuid)();
                    int err = ((delegate* unmanaged<uint, byte*, byte*, nuint, byte**, int>)getpwuid)(uid, entry, b, (nuint)buffer.Length, &found);
                    if (err != 0 || found == null) return null;
                    var dir = *(byte**)(entry + dirOffset);
                    return dir == null ? null : Marshal.PtrToStringUTF8((IntPtr)dir);
                }
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
