/*
 * Forwards focus queries to Input and quitting to the current World, holding no state.
 */
using Bubbles.Platform.Inputs;

namespace Bubbles.Platform.Core;

public static class Application
{
    public static bool isFocused => Input.focus;
    public static void Quit() => World.Current.Quit(0);
}
