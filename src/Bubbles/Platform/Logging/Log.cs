using System.Globalization;
using System.Text;

namespace Bubbles.Platform.Logging;

/// <summary>
/// The game's diagnostics. Every line goes to the log file; stderr shows warnings and errors,
/// and the info lines only when asked (--verbose), so a player's terminal stays quiet.
/// </summary>
public static class Log
{
    /// <summary>Where lines go besides stderr; the headless host records them here.</summary>
    public static Action<LogLevel, string>? Sink;
    public static bool ToStderr = true;
    /// <summary>Info lines on stderr too.</summary>
    public static bool Verbose;
    /// <summary>The run's log file, if one could be opened.</summary>
    public static LogFile? File;

    /// <summary>Lines said while the log file is still being opened, kept for it with their times.</summary>
    private static List<HeldLine>? held;

    private sealed record HeldLine(DateTime At, LogLevel Level, string Msg, string More);

    /// <summary>
    /// Until <see cref="Attach"/>, every line is also kept for the log file: a start opens the file
    /// on a worker while the window opens, and what was said meanwhile still belongs in it.
    /// </summary>
    public static void HoldForFile()
    {
        lock (Gate) held ??= new();
    }

    /// <summary>The run's log file from now on (null: none could be opened); the lines held for it go in first, in order.</summary>
    public static void Attach(LogFile? file)
    {
        lock (Gate)
        {
            var lines = held;
            held = null;
            File = file;
            if (lines == null) return;
            foreach (var line in lines)
                if (File != null) ToFile(line.Level, line.Msg, line.More, line.At);
        }
    }

    public static void Info(string msg) => Write(LogLevel.Info, msg);
    /// <summary>A line in two parts (a text and a name), joined only where a string is wanted: the log file takes them as they are.</summary>
    public static void Info(string msg, string more) => Write(LogLevel.Info, msg, more);
    public static void Warning(string msg) => Write(LogLevel.Warning, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);
    /// <summary>A line the caller has shown on stderr itself (a start that cannot go on): kept for the log file only.</summary>
    public static void ErrorToFileOnly(string msg) => Write(LogLevel.Error, msg, "", stderr: false);

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "info: ",
        LogLevel.Warning => "warning: ",
        _ => "error: ",
    };

    /// <summary>Start-up work runs on more than one thread; their lines must not interleave.</summary>
    private static readonly Lock Gate = new();

    private static void Write(LogLevel level, string msg, string more = "", bool stderr = true)
    {
        lock (Gate)
        {
            // One line, whatever a path or a system message put into it.
            msg = OneLine(msg);
            more = OneLine(more);
            try
            {
                Sink?.Invoke(level, more.Length == 0 ? msg : msg + more);
            }
            catch (Exception)
            {
                // A sink that fails loses its line; logging never stops the game.
            }
            if (File != null) ToFile(level, msg, more, DateTime.UtcNow);
            else held?.Add(new HeldLine(DateTime.UtcNow, level, msg, more));
            if (stderr && ToStderr && (level != LogLevel.Info || Verbose))
                Stderr(Prefix(level) + msg + more);
        }
    }

    private static void ToFile(LogLevel level, string msg, string more, DateTime at)
    {
        var file = File!;
        if (file.Write(Prefix(level), msg, more, at)) return;
        File = null;
        file.Dispose();
        if (ToStderr) Stderr("warning: cannot write the log file " + QuotePath(file.FilePath) + " any more; logging to stderr only");
    }

    /// <summary>
    /// One line on stderr, if it can be written. A closed, full or broken stderr loses the line
    /// and nothing else: the game plays on and its exit code stays what it was.
    /// </summary>
    public static void Stderr(string line)
    {
        try
        {
            Console.Error.WriteLine(OneLine(line));
        }
        catch (Exception)
        {
            // Nowhere left to say it.
        }
    }

    /// <summary>One line on stdout, if it can be written; as Stderr, a closed stream loses only the line.</summary>
    public static void Stdout(string line)
    {
        try
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
        catch (Exception)
        {
            // Nowhere to say it.
        }
    }

    /// <summary>
    /// A value as an error line shows it: in quotes, control characters escaped so the line stays
    /// one line, and cut short so a huge argument is not echoed whole.
    /// </summary>
    public static string Quote(string value, int max = 60)
    {
        var sb = new StringBuilder(Math.Min(value.Length, max) + 24);
        sb.Append('"');
        int shown = Math.Min(value.Length, max);
        Escape(sb, value.AsSpan(0, shown), quoted: true);
        sb.Append('"');
        if (shown < value.Length)
            sb.Append("… (").Append(value.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>A path as a warning shows it: quoted and escaped, and whole unless it is absurdly long.</summary>
    public static string QuotePath(string path) => Quote(path, 1024);

    /// <summary>
    /// The text with its control characters escaped: what a line of the log says can never
    /// begin a line of its own, whatever a path or a system message put into it.
    /// </summary>
    public static string OneLine(string text)
    {
        if (!NeedsEscape(text)) return text;
        var sb = new StringBuilder(text.Length + 16);
        Escape(sb, text, quoted: false);
        return sb.ToString();
    }

    private static bool Breaks(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';

    private static bool NeedsEscape(string text)
    {
        foreach (var c in text) if (Breaks(c)) return true;
        return false;
    }

    /// <summary>Control characters as escapes; inside quotes, the quote and the backslash too.</summary>
    private static void Escape(StringBuilder sb, ReadOnlySpan<char> value, bool quoted)
    {
        foreach (var c in value)
        {
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '"' when quoted: sb.Append("\\\""); break;
                case '\\' when quoted: sb.Append("\\\\"); break;
                default:
                    if (Breaks(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }
}
