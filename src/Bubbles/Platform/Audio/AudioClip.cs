namespace Bubbles.Platform.Audio;

/// <summary>
/// Mono PCM samples made in code, given at once or synthesised on a worker thread so that
/// nothing waits for them before the first frame; the main thread takes them when they are done.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    private float[]? made;
    private Task<float[]>? making;
    private readonly Func<float[]>? later;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        made = samples;
        this.sampleRate = sampleRate;
    }

    /// <summary>
    /// Synthesised off the main thread: at once, or with <paramref name="whenAsked"/> only once
    /// something asks for the clip (music, which no first frame needs and a silent run never plays).
    /// </summary>
    public AudioClip(string name, Func<float[]> synthesise, int sampleRate = 44100, bool whenAsked = false)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        if (whenAsked) later = synthesise;
        else making = Task.Run(synthesise);
    }

    private Task<float[]> Making
    {
        get
        {
            if (making != null) return making;
            var started = Task.Run(later!);
            return Interlocked.CompareExchange(ref making, started, null) ?? started;
        }
    }

    /// <summary>Whether the samples are there, so that reading them does not wait (starts a synthesis not started yet).</summary>
    public bool IsReady => made != null || Making.IsCompleted;

    /// <summary>The samples; waits for the synthesis if it is still running.</summary>
    public float[] samples => made ??= Making.GetAwaiter().GetResult();

    public float length => (float)samples.Length / sampleRate;
}
