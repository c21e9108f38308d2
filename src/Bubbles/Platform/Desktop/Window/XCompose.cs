namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// X's input method reads the locale's whole compose table (thousands of lines, a character at
/// a time) while the window opens, a fifth of a start's CPU on one core. The game reads keys,
/// never typed text, so no compose sequence is ever used: the table it reads is left empty.
/// </summary>
internal static class XCompose
{
    /// <summary>Before the window opens, while the game has no other thread (see <see cref="NativeEnvironment"/>).</summary>
    public static void SkipTable() => NativeEnvironment.Set("XCOMPOSEFILE", "/dev/null", replace: true);
}
