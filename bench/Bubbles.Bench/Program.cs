/*
 * Hands the command-line arguments to Commands.Run and exits with its result.
 */
using Bubbles.Bench;

return Commands.Run(args);
