/*
 * How a showing ended, as handed to its finish callback; Failed is the default value.
 */
namespace Bubbles.Platform.Adverts;

public enum ShowResult { Failed, Skipped, Finished }
