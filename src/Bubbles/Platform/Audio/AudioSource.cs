using Bubbles.Platform.Core;

namespace Bubbles.Platform.Audio;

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
