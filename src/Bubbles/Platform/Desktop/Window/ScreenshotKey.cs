using System.Globalization;
using System.Text;
using Bubbles.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// F12 saves a picture of the window in the player's pictures folder, under a new name.
/// The key is raylib's own, compiled into the raylib that ships with Raylib-cs with no switch to
/// turn it off: it writes screenshotNNN.png (Ctrl+F12, screenrecNNN.gif) into raylib's base path,
/// which is the working directory as the window opened, over a file of that name and through a
/// link. That base path is the very text GetWorkingDirectory hands out, so the game points it at
/// a folder of its own and moves what raylib leaves there into the pictures folder, never over a
/// file and never through a link.
/// </summary>
internal sealed class ScreenshotKey
{
    public const string PendingFolderName = "screenshots";
    /// <summary>raylib keeps its base path in a buffer of 512 bytes on some systems.</summary>
    private const int MaxPathBytes = 511;

    private readonly string? pending;
    private bool written, taken;

    private ScreenshotKey(string? pending) => this.pending = pending;

    /// <summary>Call once the window is open. Without a folder of its own, raylib is pointed where nothing can be written.</summary>
    public static ScreenshotKey Take(string? stateFolder)
    {
        string? pending = null;
        if (stateFolder != null)
        {
            try
            {
                var folder = PendingFolder(stateFolder);
                Directory.CreateDirectory(folder);
                if (Encoding.UTF8.GetByteCount(folder) <= MaxPathBytes) pending = folder;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Info("F12 saves no pictures: " + e.Message);
            }
        }
        // Neither is a folder: raylib's write fails and leaves nothing anywhere.
        PointRaylibAt(pending ?? (OperatingSystem.IsWindows() ? "NUL" : "/dev/null"));
        return new ScreenshotKey(pending);
    }

    private static unsafe void PointRaylibAt(string folder)
    {
        sbyte* text = GetWorkingDirectory();
        if (text == null) return;
        var bytes = Encoding.UTF8.GetBytes(folder);
        var into = new Span<byte>(text, bytes.Length + 1);
        bytes.CopyTo(into);
        into[bytes.Length] = 0;
    }

    /// <summary>
    /// The frame just drawn, written as raylib's key writes it, for a press that the key hook kept
    /// from raylib (see <see cref="InputSampling.ClickHook.TakeScreenshotKey"/>). Call before the swap.
    /// </summary>
    public void Write()
    {
        if (pending == null) return;
        Rlgl.DrawRenderBatchActive();
        TakeScreenshot("screenshot000.png");
        written = true;
    }

    /// <summary>
    /// After each frame: raylib wrote its file in the frame F12 went down, and it is moved in the
    /// next. True when a picture was kept in the pictures folder.
    /// </summary>
    public bool AfterFrame()
    {
        bool kept = false;
        if (pending != null && (IsKeyPressed(KeyboardKey.F12) || written))
        {
            taken = true;
            kept = MoveToPictures(pending) > 0;
        }
        written = false;
        return kept;
    }

    /// <summary>
    /// At exit, another try for a picture of this run that could not be moved. A run that took
    /// none lists nothing: what an earlier run left is moved at start-up (<see cref="MoveLeftovers"/>).
    /// </summary>
    public void AtExit()
    {
        if (pending != null && taken) MoveToPictures(pending);
    }

    /// <summary>
    /// The pictures a run that ended between raylib's write and the move left in the game's
    /// folder, moved before raylib can write over them. On the start-up worker, beside the opening window.
    /// </summary>
    public static void MoveLeftovers(string? stateFolder)
    {
        if (stateFolder == null) return;
        try
        {
            var folder = PendingFolder(stateFolder);
            if (Directory.Exists(folder)) MoveToPictures(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info("F12's pictures of an earlier run were not looked for: " + e.Message);
        }
    }

    private static string PendingFolder(string stateFolder) => Path.Combine(Path.GetFullPath(stateFolder), PendingFolderName);

    /// <summary>Every picture raylib left in the game's folder, moved into the pictures folder; how many were.</summary>
    private static int MoveToPictures(string pending)
    {
        int kept = 0;
        try
        {
            string[] files = Directory.GetFiles(pending);
            if (files.Length == 0) return 0;
            var pictures = PicturesFolder();
            Directory.CreateDirectory(pictures);
            foreach (var f in files)
                if (Move(f, pictures)) kept++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not keep the picture of the window: " + e.Message);
        }
        return kept;
    }

    private static bool Move(string file, string pictures)
    {
        var ext = Path.GetExtension(file);
        if (ext is not (".png" or ".gif")) return false;
        var stamp = "Bubbles " + DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 100; n++)
        {
            var to = Path.Combine(pictures, stamp + (n == 1 ? "" : " (" + n.ToString(CultureInfo.InvariantCulture) + ")") + ext);
            // Not over anything that is there, a link included: the name is taken, the next one is tried.
            if (File.Exists(to) || new FileInfo(to).LinkTarget != null) continue;
            try
            {
                File.Move(file, to, overwrite: false);
                Log.Info("picture of the window kept as ", to);
                return true;
            }
            catch (IOException) when (File.Exists(to) || new FileInfo(to).LinkTarget != null)
            {
            }
        }
        return false;
    }

    /// <summary>
    /// $XDG_PICTURES_DIR, else the pictures folder user-dirs.dirs names, else ~/Pictures; the
    /// system's own pictures folder elsewhere.
    /// </summary>
    internal static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return mine.Length > 0 ? mine : Path.Combine(home, "Pictures");
        }
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        return UserDirsPictures(Path.Combine(config, "user-dirs.dirs"), home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>XDG_PICTURES_DIR="$HOME/…" or an absolute path, as xdg-user-dirs writes it; null when the file names none.</summary>
    internal static string? UserDirsPictures(string file, string home)
    {
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=\"", StringComparison.Ordinal) || !line.EndsWith('"')) continue;
                var value = line["XDG_PICTURES_DIR=\"".Length..^1].Replace("\\\"", "\"", StringComparison.Ordinal);
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                // "$HOME/" alone means no pictures folder of its own: the home is not the place.
                if (Path.IsPathRooted(value) && Path.TrimEndingDirectorySeparator(value) != Path.TrimEndingDirectorySeparator(home)) return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
