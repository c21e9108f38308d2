using System.Runtime.CompilerServices;

namespace Bubbles.Tests;

internal static class BuildHandIn
{
    /// <summary>The tests' recordings carry the build's version, as the game's do, so the game reads theirs and they read its.</summary>
    [ModuleInitializer]
    internal static void HandIn() => Program.HandInBuild();
}
