using Bubbles.Platform.Core;

namespace Bubbles.GameModes;

/// <summary>
/// The day's game being played, if any: set before its scene loads (from the challenge page, or
/// put back with a recording of one), cleared when the menu starts. Whether it counts is decided
/// once, as it is opened, so a game started before midnight counts for the day it started.
/// </summary>
public static class DayGame
{
    private static Challenge? current;
    private static bool counts;
    // Held for the world it was begun in: a new run (a fresh test) starts with normal play.
    private static World? world;

    public static Challenge? Current => world == World.Current ? current : null;
    /// <summary>The day's first game, whose stage reached is the day's result; later ones are practice.</summary>
    public static bool Counts => Current != null && counts;

    /// <summary>Told each stage of a counting try that has begun (the first once the how-to panel is closed).</summary>
    public static event Action<Challenge, int>? StageReached;

    public static void Begin(Challenge day, bool counts)
    {
        current = day;
        DayGame.counts = counts;
        world = World.Current;
    }

    public static void End()
    {
        current = null;
        counts = false;
        world = null;
    }

    internal static void Reached(int stage)
    {
        if (Current is Challenge day && counts) StageReached?.Invoke(day, stage);
    }
}
