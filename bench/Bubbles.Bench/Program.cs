/*
 * Calls HandInBuild first, then lets Commands.Run turn the arguments into the exit code.
 */
using Bubbles.Bench;

Bubbles.Program.HandInBuild();
return Commands.Run(args);
