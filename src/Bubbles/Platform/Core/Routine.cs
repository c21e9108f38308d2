/*
 * Carries one coroutine's progress between frames for Routines to advance.
 */
using System.Collections;

namespace Bubbles.Platform.Core;

public sealed class Routine
{
    internal Component owner = null!;
    internal IEnumerator steps = null!;
    /// <summary>
    /// Negative infinity means resume next frame.
    /// </summary>
    internal double resumeAt;
    internal long steppedOnFrame;
    public bool Running { get; internal set; }
}
