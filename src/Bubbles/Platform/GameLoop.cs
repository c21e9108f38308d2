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
        if (Replay != null)
        {
            if (Replay.Done) { Replay.Finish(); return; }
            unscaledStep = Replay.Next();
        }
        if (Recorder != null) Recorder.Capture(FrameInput.Sample(unscaledStep));
        Time.BeginFrame(unscaledStep);
        Input.Mask(ModalOverlay.Top != null);
        World.Current.Frame();
        Time.EndFrame();
        if (Replay is { Done: true }) Replay.Finish();
    }
}

/// <summary>Plays a recording's frames back in order; at the end, compares the state with the recorded one and quits.</summary>
public sealed class ReplayPlayer
{
    private readonly FrameInput[] frames;
    private readonly string expectedEnd;
    private int next;

    public ReplayPlayer(FrameInput[] frames, string expectedEnd)
    {
        this.frames = frames;
        this.expectedEnd = expectedEnd;
    }

    public bool Done => next >= frames.Length;
    public int FramesPlayed => next;
    /// <summary>The state the replay ended in; null until it ends.</summary>
    public string? EndState { get; private set; }
    public bool Matched { get; private set; }

    /// <summary>Puts the next frame's input in place and gives its step.</summary>
    public float Next()
    {
        var f = frames[next++];
        f.Apply();
        return f.Step;
    }

    public void Finish()
    {
        if (EndState != null) return;
        EndState = Recording.EndState(World.Current, PlayerPrefs.Store);
        Matched = EndState == expectedEnd;
        if (Matched) Log.Info("replay: " + frames.Length + " frames ended as recorded: " + EndState);
        else Log.Error("replay: the run ended differently from the recording: " + EndState + " (recorded: " + expectedEnd + ")");
        World.Current.Quit(Matched ? 0 : 1);
    }
}
