using System.Globalization;
using System.Text;

namespace Bubbles.Platform;

public enum LogLevel { Info, Warning, Error }

public static class Log
{
    /// <summary>Where lines go besides stderr; the headless host records them here.</summary>
    public static Action<LogLevel, string>? Sink;
    public static bool ToStderr = true;

    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warning(string msg) => Write(LogLevel.Warning, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);

    private static void Write(LogLevel level, string msg)
    {
        try
        {
            Sink?.Invoke(level, msg);
        }
        catch (Exception)
        {
            // A sink that fails loses its line; logging never stops the game.
        }
        if (ToStderr)
            Stderr(level switch
            {
                LogLevel.Info => "info: ",
                LogLevel.Warning => "warning: ",
                _ => "error: ",
            } + msg);
    }

    /// <summary>
    /// One line on stderr, if it can be written. A closed, full or broken stderr loses the line
    /// and nothing else: the game plays on and its exit code stays what it was.
    /// </summary>
    public static void Stderr(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception)
        {
            // Nowhere left to say it.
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
        int shown = 0;
        foreach (var c in value)
        {
            if (shown == max) break;
            shown++;
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        if (shown < value.Length)
            sb.Append("… (").Append(value.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }
}

/// <summary>
/// The game's random numbers. One seed (--seed) makes a whole run repeatable, the clock-seeded
/// generators included, which then derive their seeds from it.
/// </summary>
public static class Rng
{
    private static Random shared = new();
    private static int? fixedSeed;
    private static int derived;

    public static void Seed(int? seed)
    {
        fixedSeed = seed;
        derived = 0;
        shared = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>An integer from a to b − 1.</summary>
    public static int Range(int a, int b) => b <= a ? a : shared.Next(a, b);

    /// <summary>A float from a to b, both ends included.</summary>
    public static float Range(float a, float b)
    {
        if (b <= a) return a;
        // 2^24 + 1 evenly spaced values so that b itself can come up.
        int k = shared.Next(0, (1 << 24) + 1);
        return a + (b - a) * (k / (float)(1 << 24));
    }

    /// <summary>A new generator seeded from the clock, or from the run's seed when one was given.</summary>
    public static Random NewClockSeeded()
    {
        if (fixedSeed is int s) return new Random(unchecked(s * 31 + ++derived));
        return new Random(unchecked((int)DateTime.UtcNow.Ticks));
    }
}
