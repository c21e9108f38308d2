using Bubbles.Platform.Audio;

namespace Bubbles.Scenes;

/// <summary>
/// The game's sounds, synthesised once on worker threads (the first frame does not wait for
/// them): pops for bubbles and buttons, and two gentle loops, made when the sound device first
/// asks for them.
/// </summary>
public static class Sounds
{
    private const int Rate = 44100;
    private static AudioClip[]? pops;
    private static AudioClip? gameMusic, menuMusic;

    /// <summary>A few pops of different pitch so that a run of bursts does not sound mechanical.</summary>
    public static AudioClip[] Pops => pops ??= new[]
    {
        Pop("pop_1", 880f, 0.09f, 11),
        Pop("pop_2", 1040f, 0.08f, 23),
        Pop("pop_3", 760f, 0.10f, 37),
        Pop("pop_4", 1250f, 0.07f, 51),
    };

    public static AudioClip GameMusic => gameMusic ??= Loop("music_game", new[] { 0, 5, 7, 3 }, 112f, 261.63f);
    public static AudioClip MenuMusic => menuMusic ??= Loop("music_menu", new[] { 0, 9, 5, 7 }, 92f, 220f);

    /// <summary>A pop: a quick downward sweep with a soft click at its start.</summary>
    private static AudioClip Pop(string name, float pitch, float seconds, int seed) =>
        new(name, () => PopSamples(pitch, seconds, seed), Rate);

    private static float[] PopSamples(float pitch, float seconds, int seed)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        var noise = new Random(seed);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float k = t / seconds;
            float f = pitch * (1.6f - 0.9f * k);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Exp(-k * 6f) * MathF.Min(1f, i / 40f);
            float click = i < 220 ? (float)(noise.NextDouble() * 2 - 1) * (1 - i / 220f) * 0.35f : 0f;
            s[i] = (MathF.Sin((float)phase) * env * 0.55f) + click;
        }
        return s;
    }

    /// <summary>A soft arpeggio over four chords (semitone steps from the root), looped seamlessly.</summary>
    private static AudioClip Loop(string name, int[] chords, float bpm, float root) =>
        new(name, () => LoopSamples(chords, bpm, root), Rate, whenAsked: true);

    private static float[] LoopSamples(int[] chords, float bpm, float root)
    {
        float beat = 60f / bpm;
        int stepsPerChord = 8;
        float step = beat / 2;
        int total = (int)(Rate * step * stepsPerChord * chords.Length);
        var s = new float[total];
        int[] arp = { 0, 4, 7, 12, 7, 4, 0, 7 };
        int stepSamples = (int)(Rate * step);
        for (int c = 0; c < chords.Length; c++)
        {
            for (int k = 0; k < stepsPerChord; k++)
            {
                int start = (c * stepsPerChord + k) * stepSamples;
                float f = root * MathF.Pow(2f, (chords[c] + arp[k]) / 12f);
                float bass = root / 2 * MathF.Pow(2f, chords[c] / 12f);
                int len = Math.Min(stepSamples * 2, total - start);
                Note(s, start, len, f, k % 4 == 0 ? bass : 0f);
            }
        }
        return s;
    }

    /// <summary>
    /// One note added in from <paramref name="start"/>: the tone and its
    /// octave, and the bass where one is given, under their decays. The sines and decays advance by
    /// a rotation and a factor a sample (in double, so that a note's 30 000 steps do not drift);
    /// a loop has about a million samples, and a sine and an exponential for each took most of a
    /// start on one core.
    /// </summary>
    private static void Note(float[] s, int start, int len, float f, float bass)
    {
        double w = 2 * Math.PI * f / Rate, wb = 2 * Math.PI * bass / Rate;
        double rc = Math.Cos(w), rs = Math.Sin(w), bc = Math.Cos(wb), bs = Math.Sin(wb);
        double c = 1, sn = 0, cb = 1, sb = 0;
        double env = 1, envStep = Math.Exp(-5.0 / Rate), bassEnv = 0.12, bassStep = Math.Exp(-2.0 / Rate);
        var into = s.AsSpan(start, len);
        for (int i = 0; i < into.Length; i++)
        {
            double v = sn * 0.16 + 2 * sn * c * 0.03;   // sin 2x = 2 sin x cos x
            if (bass > 0) v += sb * bassEnv;
            float sample = (float)(v * env);
            into[i] += i < 200 ? sample * (i / 200f) : sample;
            (c, sn) = (c * rc - sn * rs, sn * rc + c * rs);
            (cb, sb) = (cb * bc - sb * bs, sb * bc + cb * bs);
            env *= envStep;
            bassEnv *= bassStep;
        }
    }
}
