using Bubbles.GameModes;

namespace Bubbles.Daily;

/// <summary>
/// The player's local date, read when it is needed (a page opened, a game begun), never cached:
/// the page open at midnight shows the new day when it is opened next. --date fixes it.
/// </summary>
public static class Today
{
    public static Func<DateTime> Clock = () => DateTime.Now;
    /// <summary>The date --date plays as; null for the clock's.</summary>
    public static DateOnly? Fixed;
    /// <summary>Set by --daily: the menu opens on today's challenge (once, at its first start).</summary>
    public static bool OpenPageAtStart;

    public static DateOnly Date => Fixed ?? DateOnly.FromDateTime(Clock());
    public static Challenge Challenge => Challenge.Of(Date);
}
