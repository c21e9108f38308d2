/*
 * Grades log messages by rising severity.
 */
namespace Bubbles.Platform.Logging;

/// <summary>
/// An unset level equals Info, zero.
/// </summary>
public enum LogLevel { Info, Warning, Error }
