using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bubbles.GameModes;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Space;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;

namespace Bubbles.Bench;

/// <summary>A field of bubbles drifting and bouncing under the main camera, as in a game scene's busiest frames.</summary>
public static class BubbleField
{
    public const string Scene = "Bench_Field";
    public static int Presses;
    /// <summary>The pause button's centre in screen pixels.</summary>
    public static readonly Vector2 PauseAt = new(980f / 1080 * 540, (1 - 100f / 1920) * 960);

    /// <summary>A fresh world running the field, stepped past its first frames (Start, list growth).</summary>
    public static void Open(int count, Action frame)
    {
        new HeadlessHost(seed: 1);
        Register(count);
        World.Current.LoadSceneNow(Scene);
        for (int i = 0; i < 120; i++) frame();
    }

    public static void Register(int count)
    {
        SceneRegistry.Register(Scene, roots =>
        {
            var cam = new GameObject("Main Camera");
            cam.transform.localPosition = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            cam.AddComponent<AudioSource>();
            roots.Add(cam);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var score = new GameObject("Score", canvas);
            score.transform.localPosition = new Vector3(540, 100, 0);
            score.AddComponent<Text>().text = "0";
            var pause = new GameObject("Pause", canvas);
            pause.transform.localPosition = new Vector3(980, 100, 0);
            pause.AddComponent<Button>().AddListener(() => Presses++);
            roots.Add(canvas);

            var rng = new Random(7);
            for (int i = 0; i < count; i++)
            {
                var b = new GameObject("Bubble") { tag = "Bubble" };
                float size = 0.4f + (float)rng.NextDouble() * 0.6f;
                b.transform.localScale = new Vector3(size, size, size);
                b.transform.localPosition = new Vector3((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 11 - 5.5f, 0);
                b.AddComponent<ShapeRenderer>();
                b.AddComponent<SphereCollider>();
                b.AddComponent<BubbleMovement>();
                roots.Add(b);
            }
        });
    }
}

[MemoryDiagnoser]
public class FrameBench
{
    [Params(10, 100, 1000)]
    public int Bubbles;

    private Vector2 pointer;

    [GlobalSetup]
    public void Setup() => BubbleField.Open(Bubbles, Frame);

    /// <summary>One frame: the host's input sample (the pointer drifting, no press), then the loop.</summary>
    [Benchmark]
    public void Frame()
    {
        pointer.X = (pointer.X + 3) % 540;
        pointer.Y = (pointer.Y + 5) % 960;
        Input.SetMouse(pointer, false, false, false);
        Input.SetTouches(ReadOnlySpan<Touch>.Empty);
        GameLoop.RunFrame(1f / 60f);
    }
}

/// <summary>A tap: a press frame and a release frame over the pause button, with the game's ray cast at the press.</summary>
[MemoryDiagnoser]
public class TapBench
{
    [Params(1000)]
    public int Bubbles;

    [GlobalSetup]
    public void Setup()
    {
        BubbleField.Open(Bubbles, () => PressAndRelease());
        if (BubbleField.Presses == 0) throw new InvalidOperationException("the tap misses the pause button; nothing would be measured");
    }

    [Benchmark]
    public bool PressAndRelease()
    {
        Input.SetMouse(BubbleField.PauseAt, true, true, false);
        GameLoop.RunFrame(1f / 60f);
        bool hit = Physics.Raycast(Camera.main!.ScreenPointToRay(BubbleField.PauseAt), out _, 20f);
        Input.SetMouse(BubbleField.PauseAt, false, false, true);
        GameLoop.RunFrame(1f / 60f);
        return hit;
    }
}

/// <summary>Start-up: building a scene of N bubbles and its first frame (every Start runs there).</summary>
[MemoryDiagnoser]
public class StartupBench
{
    [Params(100, 1000)]
    public int Bubbles;

    [GlobalSetup]
    public void Setup() => BubbleField.Register(Bubbles);

    [Benchmark]
    public void LoadAndFirstFrame()
    {
        new HeadlessHost(seed: 1);
        World.Current.LoadSceneNow(BubbleField.Scene);
        GameLoop.RunFrame(1f / 60f);
    }
}

/// <summary>A best score stored: the whole file written beside the old one, flushed to disk and renamed over it.</summary>
[MemoryDiagnoser]
public class PrefsWriteBench
{
    private string folder = "";
    private PrefsStore store = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("bubbles-prefs-bench-").FullName;
        store = PrefsStore.Open(folder);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("ScoreCollect", ++n);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);
}
