using Bubbles.Platform.Inputs;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Core;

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
            PlayPointer.Apply(Time.unscaledDeltaTime);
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
    public static event Action? BeforeFrame;

    /// <summary>After a frame, its clock closed: what must happen between frames (a run kept, a replay begun or left), each listener in the order they came.</summary>
    public static event Action? FrameEnded;
}
