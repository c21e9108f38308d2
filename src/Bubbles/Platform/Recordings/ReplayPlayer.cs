using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;

namespace Bubbles.Platform.Recordings;

/// <summary>
/// Plays a recording's frames back in order; at its end, or whenever the run ends before it,
/// compares the state with the recorded one.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly RecordingReader recording;
    private int played;
    private bool changed, stopped;

    public ReplayPlayer(RecordingReader recording) => this.recording = recording;

    public bool Done => played >= recording.FrameCount || changed || stopped;
    public RecordingHeader Header => recording.Header;
    /// <summary>Frames of the recording a frame of the host's plays (1, 2 or 4 while watching).</summary>
    public int Speed = 1;
    /// <summary>Whether the game quits at the recording's end (a --replay) or goes on (a run watched in the game).</summary>
    public bool QuitAtEnd = true;
    public int FramesPlayed => played;
    /// <summary>The state the replay ended in; null until it ends.</summary>
    public string? EndState { get; private set; }
    public bool Matched { get; private set; }
    /// <summary>What the replay came to, as a player is told it; null until it ends.</summary>
    public string? Verdict { get; private set; }

    /// <summary>Puts the next frame's input in place and gives its step; false when there is none.</summary>
    public bool TryNext(out float step)
    {
        step = 0;
        if (Done) return false;
        if (!recording.TryNext(out var f))
        {
            changed = true;
            return false;
        }
        played++;
        f.Apply();
        step = f.Step;
        return true;
    }

    /// <summary>
    /// What the recording covers is over (a watched game has ended): no frame of it plays after
    /// the one playing now, whatever the file holds beyond it.
    /// </summary>
    public void StopAfterThisFrame() => stopped = true;

    /// <summary>The recording's end has come: the verdict, and the game quits with it.</summary>
    public void Finish()
    {
        if (Verdict != null) return;
        Conclude();
        if (QuitAtEnd) World.Current.Quit(Matched ? 0 : 1);
    }

    /// <summary>The verdict on the state as it is now, whatever ended the run.</summary>
    public void Conclude()
    {
        if (Verdict != null) return;
        EndState = Recording.EndState(World.Current, PlayerPrefs.Store);
        var of = played.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " +
                 recording.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames";
        string? difference =
            changed ? "the recording changed on disk while it played, at frame " + (played + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : played < recording.FrameCount ? "the run ended after " + of
            : Recording.FirstDifference(EndState, recording.EndState);
        Matched = difference == null;
        Verdict = Matched ? "ended as recorded (" + played.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames)"
            : "ended differently: " + difference;
        // A run watched in the game says its own.
        if (QuitAtEnd) Log.Info("replay " + Verdict);
    }

    public void Dispose() => recording.Dispose();
}
