// The game's services and clocks are process-wide, as the game code expects; tests take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// And each leaves nothing running for the next.
[assembly: Bubbles.Tests.EndWhatTheTestLeftRunning]
