namespace Bubbles.Platform;

/// <summary>The one place where a frame is put together; hosts call it once a frame.</summary>
public static class GameLoop
{
    /// <summary>Set for --record: every frame's input and step are written as the frame starts.</summary>
    public static RecordingWriter? Recorder;

    /// <summary>Set for --replay: each frame takes its input and step from the recording, not from the host.</summary>
    public static ReplayPlayer? Replay;

    /// <summary>
    /// Steps 1 to 6 of a frame. The host has just handed its input sample to Input; the
    /// drawing (step 7) is the host's own, after this returns.
    /// </summary>
    public static void RunFrame(float unscaledStep)
    {
        BeforeFrame?.Invoke();
        // A replay being watched may run more than one of its frames in one of the host's.
        int frames = Replay?.Speed ?? 1;
        for (int i = 0; i < frames; i++)
        {
            if (Replay != null && !Replay.TryNext(out unscaledStep))
            {
                Replay.Finish();
                break;
            }
            // Recorded as the frame takes it: an hour's stall (a stopped process) is no step a
            // recording can hold, and would leave it unreadable whole.
            unscaledStep = Time.Bounded(unscaledStep);
            Recorder?.Capture(unscaledStep);
            GameRecorder?.Capture(unscaledStep);
            Input.EndSample();
            Time.BeginFrame(unscaledStep);
            PadInput.Apply(Time.unscaledDeltaTime);
            Input.Mask(ModalOverlay.Top != null);
            World.Current.Frame();
            Time.EndFrame();
            if (Replay is { Done: true })
            {
                Replay.Finish();
                break;
            }
        }
        FrameEnded?.Invoke();
        Ahead.AfterFrame();
    }

    /// <summary>Set while one game is recorded on its own (a best run in the making).</summary>
    public static RecordingWriter? GameRecorder;

    /// <summary>Before a frame, with the host's own input in place (a replay's controls read it here).</summary>
    public static Action? BeforeFrame;

    /// <summary>After a frame, its clock closed: what must happen between frames (a run kept, a replay begun or left).</summary>
    public static Action? FrameEnded;
}

/// <summary>
/// Plays a recording's frames back in order; at its end, or whenever the run ends before it,
/// compares the state with the recorded one.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly RecordingReader recording;
    private int played;
    private bool changed;

    public ReplayPlayer(RecordingReader recording) => this.recording = recording;

    public bool Done => played >= recording.FrameCount || changed;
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
