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
        if (Replay != null && !Replay.TryNext(out unscaledStep))
        {
            Replay.Finish();
            return;
        }
        Recorder?.Capture(unscaledStep);
        Input.EndSample();
        Time.BeginFrame(unscaledStep);
        PadInput.Apply(Time.unscaledDeltaTime);
        Input.Mask(ModalOverlay.Top != null);
        World.Current.Frame();
        Time.EndFrame();
        if (Replay is { Done: true }) Replay.Finish();
    }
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
        World.Current.Quit(Matched ? 0 : 1);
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
        Log.Info("replay " + Verdict);
    }

    public void Dispose() => recording.Dispose();
}
