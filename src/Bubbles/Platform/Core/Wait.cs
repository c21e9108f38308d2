namespace Bubbles.Platform.Core;

/// <summary>What a routine yields to wait in scaled time. One shared instance: its value is read at once.</summary>
public sealed class Wait
{
    private static readonly Wait shared = new();
    internal float seconds;
    private Wait() { }
    public static Wait Seconds(float s) { shared.seconds = s; return shared; }
}
