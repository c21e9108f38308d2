/*
 * Tells what stage a Touch is in; a default Touch reads as Began, the zero value.
 */
namespace Bubbles.Platform.Inputs;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
