/*
 * Gives Text labels their choice of horizontal alignment.
 */
namespace Bubbles.Platform.UI;

/// <summary>
/// Center is zero, so default(TextAlign) matches Text's initial align.
/// </summary>
public enum TextAlign { Center, Left, Right }
