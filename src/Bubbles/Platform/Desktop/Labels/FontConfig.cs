/*
 * Turns a font pattern into the path of an installed TrueType or OpenType file by calling the
 * system's fontconfig library. Match loads a private configuration, parses the pattern, fills it
 * in, takes the best match and reads its file name. Nothing is kept between calls, so each one
 * loads the configuration again. Failure gives null, which sends FontFiles.Find on to its next
 * pattern.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Bubbles.Platform.Desktop.Labels;

/// <summary>fontconfig's best match for a pattern, asked in this process.</summary>
internal static class FontConfig
{
    private const string Lib = "libfontconfig.so.1";

    [DllImport(Lib)] private static extern IntPtr FcInitLoadConfigAndFonts();
    [DllImport(Lib)] private static extern IntPtr FcNameParse(byte[] name);
    [DllImport(Lib)] private static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(Lib)] private static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(Lib)] private static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [DllImport(Lib)] private static extern int FcPatternGetString(IntPtr pattern, byte[] obj, int n, out IntPtr value);
    [DllImport(Lib)] private static extern void FcPatternDestroy(IntPtr pattern);
    [DllImport(Lib)] private static extern void FcConfigDestroy(IntPtr config);

    public static string? Match(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var config = FcInitLoadConfigAndFonts();
            if (config == IntPtr.Zero) return null;
            // The native side reads a C string, so the terminating NUL is added by hand.
            var pat = FcNameParse(Encoding.UTF8.GetBytes(pattern + "\0"));
            try
            {
                if (pat == IntPtr.Zero) return null;
                // Both substitutions must come before FcFontMatch, which expects a pattern already
                // completed by the configuration's rules and the defaults.
                FcConfigSubstitute(config, pat, 0);   // FcMatchPattern
                FcDefaultSubstitute(pat);
                var match = FcFontMatch(config, pat, out _);
                if (match == IntPtr.Zero) return null;
                try
                {
                    if (FcPatternGetString(match, "file\0"u8.ToArray(), 0, out var file) != 0) return null;   // FcResultMatch is 0
                    // The string belongs to the match, so it is copied before the finally block
                    // destroys that.
                    var path = Marshal.PtrToStringUTF8(file);
                    // The nearest match may be in another format: a path ending in ".pcf" or
                    // ".ttc" gives null.
                    return path != null && File.Exists(path) && FontFiles.IsTrueType(path) ? path : null;
                }
                finally { FcPatternDestroy(match); }
            }
            finally
            {
                if (pat != IntPtr.Zero) FcPatternDestroy(pat);
                FcConfigDestroy(config);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;   // no fontconfig on this system
        }
    }
}
