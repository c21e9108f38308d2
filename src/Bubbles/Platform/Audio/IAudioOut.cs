namespace Bubbles.Platform.Audio;

/// <summary>What the host's sound device is told to play; the headless host records it.</summary>
public interface IAudioOut
{
    void PlayOneShot(AudioClip clip, float volume);
}
