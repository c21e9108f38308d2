/*
 * Holds the two sound switches and applies them: the press methods flip a flag and repaint its
 * button, and the pop sound checks the effects flag before playing. Buttons and music are found by
 * object name in the running scene, so renaming those objects there silently disconnects them.
 */
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;

namespace Bubbles.SceneServices;

/// <summary>The music and sound-effect flags, the sound buttons' pictures, and the bubble sound.</summary>
public sealed class SoundManager : SingletonMB<SoundManager>
{
    public Picture? music_on;
    public Picture? music_off;
    public Picture? sfx_on;
    public Picture? sfx_off;
    public AudioClip[] bubbleSound = Array.Empty<AudioClip>();
    public bool isMusicOn;
    public bool isSfaxOn;

    protected internal override void Start()
    {
        isMusicOn = true;
        isSfaxOn = true;
    }

    /// <summary>One random pop on the main camera's source, mixed over whatever already plays.</summary>
    public void PlayClickSound()
    {
        // The flag comes from the registered instance, so a duplicate that was removed on creation
        // still obeys the live setting; the clips are this object's own.
        var registered = Instance ?? this;
        if (!registered.isSfaxOn || bubbleSound.Length == 0) return;
        var clip = bubbleSound[Rng.Range(0, bubbleSound.Length)];
        Camera.main?.GetComponent<AudioSource>()?.PlayOneShot(clip, 1f);
    }

    public void InitSoundManager()
    {
        SetPicture("music_btn", isMusicOn ? music_on : music_off);
        SetPicture("sfx_btn", isSfaxOn ? sfx_on : sfx_off);
    }

    public void PressMusicBtn()
    {
        isMusicOn = !isMusicOn;
        SetPicture("music_btn", isMusicOn ? music_on : music_off);
        var music = GameObject.Find("_MusicFrontEnd")?.GetComponent<AudioSource>();
        // Without a music object in the scene, only the flag and picture change.
        if (music != null) music.enabled = isMusicOn;
    }

    public void PressSfxBtn()
    {
        isSfaxOn = !isSfaxOn;
        SetPicture("sfx_btn", isSfaxOn ? sfx_on : sfx_off);
        // Played after the flip, so switching effects on is answered with a pop and switching them
        // off is silent.
        PlayClickSound();
    }

    private static void SetPicture(string objectName, Picture? picture)
    {
        var image = GameObject.Find(objectName)?.GetComponent<Image>();
        if (image != null) image.sprite = picture;
    }
}
