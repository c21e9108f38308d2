namespace Bubbles.Platform.Recordings;

/// <summary>
/// What a recording starts from. Start is empty for a run that starts afresh with its scene; a
/// game recorded from within a run names there the state the run had at the game's load.
/// </summary>
public sealed record RecordingHeader(string GameVersion, int Seed, string Scene, string Options, IReadOnlyDictionary<string, int> Prefs,
    string Start = "");
