using Bubbles.Platform;

namespace Bubbles.Scenes;

/// <summary>
/// The game's sounds, synthesised once on worker threads (the first frame does not wait for
/// them): pops for bubbles and buttons, and two gentle loops.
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
        new(name, () => LoopSamples(chords, bpm, root), Rate);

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
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Exp(-t * 5f) * MathF.Min(1f, i / 200f);
                    float v = MathF.Sin(2 * MathF.PI * f * t) * 0.16f + MathF.Sin(4 * MathF.PI * f * t) * 0.03f;
                    if (k % 4 == 0) v += MathF.Sin(2 * MathF.PI * bass * t) * 0.12f * MathF.Exp(-t * 2f);
                    s[(start + i) % total] += v * env;
                }
            }
        }
        return s;
    }
}
