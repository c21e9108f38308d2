using System.Globalization;

namespace Bubbles.GameModes;

/// <summary>
/// One day's challenge: its number (the first day, 2027-01-01, is #1), the mode it names (the six
/// in turn) and its seed, all made from the day's number alone, so the same local date gives
/// every player the same game wherever they are.
/// </summary>
public sealed record Challenge(int Number)
{
    public static readonly DateOnly FirstDay = new(2027, 1, 1);

    /// <summary>The challenge of a local date; a clock set before the first day gets the first day's.</summary>
    public static Challenge Of(DateOnly date) => new(Math.Max(1, date.DayNumber - FirstDay.DayNumber + 1));

    public DateOnly Date => FirstDay.AddDays(Number - 1);

    /// <summary>A date as YYYY-MM-DD on or after the first day's; null for anything else.</summary>
    public static DateOnly? ParseDate(string v) =>
        v.Length == 10 && DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            && d >= FirstDay ? d : null;

    /// <summary>The date as the daily file keys it.</summary>
    public string Key => Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public GameMode Mode => ModeTable.All[(Number - 1) % ModeTable.All.Length];

    public string Tag => "#" + Number.ToString(CultureInfo.InvariantCulture);

    public int Seed => Mix(unchecked((uint)Number * 0x9E3779B9u));

    /// <summary>
    /// Stage N's own stream: its bubbles' places, colours, headings and breathing, the same
    /// whatever was tapped, heard or drawn before it.
    /// </summary>
    public Random StageStream(int stage) => new(Mix(unchecked((uint)Seed ^ ((uint)stage * 0x85EBCA6Bu))));

    /// <summary>The line a player shares: "Bubbles #12 · Pick · stage 9".</summary>
    public string ShareLine(int stage) =>
        "Bubbles " + Tag + " · " + Mode.Title + " · stage " + stage.ToString(CultureInfo.InvariantCulture);

    // A fixed integer hash (the finaliser of MurmurHash3): spreads neighbouring days and stages
    // over the seeds, and never changes with the runtime, as string hashes may.
    private static int Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (int)(h & 0x7FFFFFFF);
    }
}
