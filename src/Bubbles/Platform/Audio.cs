namespace Bubbles.Platform;

/// <summary>Mono PCM samples made in code.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }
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
