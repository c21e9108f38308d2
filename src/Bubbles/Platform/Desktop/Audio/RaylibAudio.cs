using System.Runtime.InteropServices;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Audio;

/// <summary>
/// The sound device. One-shots of a clip overlap through a small pool of aliases sharing one
/// copy of its samples; a looping source streams its clip, seamless, while it plays. Without
/// a device the game runs silent after one warning. The device opens on a thread of its own
/// once the first frame is on screen (<see cref="OpenSoon"/>): nothing is heard before it, and
/// the search for a device (ALSA reading its configuration, a sound server asked) then keeps
/// no frame waiting; until it is open the game is silent.
/// </summary>
internal sealed class RaylibAudio : IAudioOut, IDisposable
{
    private const int VoicesPerClip = 6;

    private volatile bool ready;
    private readonly object gate = new();
    private Thread? opener;
    private bool opening, closed;
    private readonly Dictionary<AudioClip, Voices> clips = new();
    private readonly Dictionary<AudioSource, Loop> loops = new();
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioSource> ended = new();
    private long frame;

    private sealed class Voices
    {
        public Sound source;
        public readonly Sound[] aliases = new Sound[VoicesPerClip];
        public int next;
    }

    private sealed unsafe class Loop
    {
        public AudioClip clip = null!;
        public Music music;
        public byte* wav;   // the stream decodes from this memory for as long as it lives
        public long seen;
        public bool playing;
    }

    /// <summary>Starts opening the device on a thread of its own; the game is silent until it is open.</summary>
    public void OpenSoon()
    {
        if (opener != null) return;
        opener = new Thread(Open) { IsBackground = true, Name = "sound device" };
        opener.Start();
    }

    private void Open()
    {
        lock (gate)
        {
            if (closed) return;   // the run ended before the device was needed
            opening = true;
        }
        bool ok = false;
        try
        {
            QuietAlsa();
            InitAudioDevice();
            ok = IsAudioDeviceReady();
            if (!ok)
            {
                CloseAudioDevice();
                Log.Warning("no sound device could be opened; the game runs silent");
            }
        }
        finally
        {
            lock (gate)
            {
                opening = false;
                ready = ok;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Whether the device is open (false while it is still being opened).</summary>
    public bool Ready => ready;

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint fmt) { }

    /// <summary>
    /// ALSA prints a dozen lines to stderr while the device search probes missing cards; the
    /// one warning below says what a player needs to know.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!ready || clip.samples.Length == 0) return;
        var v = VoicesOf(clip);
        // The first idle voice, else the one started longest ago.
        int pick = -1;
        for (int i = 0; i < VoicesPerClip; i++)
        {
            int k = (v.next + i) % VoicesPerClip;
            if (!IsSoundPlaying(v.aliases[k])) { pick = k; break; }
        }
        if (pick < 0) pick = v.next;
        v.next = (pick + 1) % VoicesPerClip;
        var s = v.aliases[pick];
        StopSound(s);
        SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        PlaySound(s);
    }

    private unsafe Voices VoicesOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var v)) return v;
        v = new Voices();
        fixed (float* data = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            v.source = LoadSoundFromWave(wave);   // converts into its own buffer
        }
        for (int i = 0; i < VoicesPerClip; i++) v.aliases[i] = LoadSoundAlias(v.source);
        clips[clip] = v;
        return v;
    }

    /// <summary>Once a frame: every looping source with a clip sounds exactly while it plays.</summary>
    public void UpdateLoops(World world)
    {
        if (!ready) return;
        frame++;
        sources.Clear();
        world.CollectAll(sources);
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            // A loop still being synthesised starts in the frame after it is done.
            if (!src.loop || src.clip == null || !src.clip.IsReady || src.clip.samples.Length == 0) continue;
            if (!loops.TryGetValue(src, out var loop) || loop.clip != src.clip)
            {
                if (loop != null) Release(loop);
                loop = Open(src.clip);
                loops[src] = loop;
            }
            loop.seen = frame;
            bool want = src.isPlaying && !src.removed;
            if (want && !loop.playing) { PlayMusicStream(loop.music); loop.playing = true; }
            else if (!want && loop.playing) { StopMusicStream(loop.music); loop.playing = false; }
            if (loop.playing)
            {
                // The music is quiet while the window is in the background.
                SetMusicVolume(loop.music, Application.isFocused ? Math.Clamp(src.volume, 0f, 1f) : 0f);
                UpdateMusicStream(loop.music);
            }
        }
        sources.Clear();
        ended.Clear();
        foreach (var kv in loops)
            if (kv.Value.seen != frame) ended.Add(kv.Key);
        for (int i = 0; i < ended.Count; i++)
        {
            Release(loops[ended[i]]);
            loops.Remove(ended[i]);
        }
        ended.Clear();
    }

    private static unsafe Loop Open(AudioClip clip)
    {
        var bytes = WavFile(clip);
        var mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(mem, bytes.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = LoadMusicStreamFromMemory((sbyte*)ext, mem, bytes.Length);
        music.Looping = true;
        return new Loop { clip = clip, music = music, wav = mem };
    }

    private static unsafe void Release(Loop loop)
    {
        StopMusicStream(loop.music);
        UnloadMusicStream(loop.music);
        NativeMemory.Free(loop.wav);
        loop.wav = null;
    }

    /// <summary>A clip as a 32-bit float mono WAV file.</summary>
    internal static byte[] WavFile(AudioClip clip)
    {
        int dataBytes = clip.samples.Length * 4;
        var b = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)3); w.Write((short)1);   // IEEE float, mono
        w.Write(clip.sampleRate); w.Write(clip.sampleRate * 4); w.Write((short)4); w.Write((short)32);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < clip.samples.Length; i++) w.Write(clip.samples[i]);
        return b;
    }

    public void Dispose()
    {
        lock (gate)
        {
            // A device being opened is closed once it is open; one not yet begun never opens.
            closed = true;
            while (opening) Monitor.Wait(gate);
        }
        if (!ready) return;
        ready = false;
        foreach (var kv in loops) Release(kv.Value);
        loops.Clear();
        foreach (var kv in clips)
        {
            for (int i = 0; i < VoicesPerClip; i++) UnloadSoundAlias(kv.Value.aliases[i]);
            UnloadSound(kv.Value.source);
        }
        clips.Clear();
        CloseAudioDevice();
    }
}
