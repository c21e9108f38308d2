namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>Numbers for texture paintings, never handed out twice in a run.</summary>
internal static class Stamps
{
    private static long last;
    public static long Next() => ++last;
}
