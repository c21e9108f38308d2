namespace Bubbles.Platform;

/// <summary>
/// Mono PCM samples made in code, given at once or synthesised on a worker thread so that
/// nothing waits for them before the first frame; the main thread takes them when they are done.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    private float[]? made;
    private readonly Task<float[]>? making;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        made = samples;
        this.sampleRate = sampleRate;
    }

    /// <summary>Starts synthesising at once, off the main thread.</summary>
    public AudioClip(string name, Func<float[]> synthesise, int sampleRate = 44100)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        making = Task.Run(synthesise);
    }

    /// <summary>Whether the samples are there, so that reading them does not wait.</summary>
    public bool IsReady => made != null || making!.IsCompleted;

    /// <summary>The samples; waits for the synthesis if it is still running.</summary>
    public float[] samples => made ??= making!.GetAwaiter().GetResult();

    public float length => (float)samples.Length / sampleRate;
}

/// <summary>What the host's sound device is told to play; the headless host records it.</summary>
public interface IAudioOut
{
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>
/// A sound source. A looping source with a clip plays while it is enabled and its object is on;
/// one-shots mix over whatever it plays.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;

    public static IAudioOut? Output;

    public bool isPlaying => clip != null && loop && isActiveAndEnabled;

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!isActiveAndEnabled) return;
        Output?.PlayOneShot(clip, volume * volumeScale);
    }
}
