using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.Scenes;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Bench;

/// <summary>
/// The game's side of the window figures, each run in a process of its own: the real window
/// host and painter drawing the real menu, or a field of the game's own bubbles.
/// </summary>
internal static class Children
{

    /// <summary>A game bubble's radius on screen in the 960-pixel-high window: 0.4 units at depth 10.</summary>
    public static readonly float BubbleRadiusPx = 0.4f * 960f / (2f * 10f * MathF.Tan(MathF.PI / 6f));

    public static int Menu(Options o)
    {
        SceneCatalog.RegisterAll();
        return RunWindow(MainMenuScene.Name, o.Frames ?? 600, o.Warmup ?? 120, capped: true);
    }

    public static int Field(Options o)
    {
        int count = o.Bubbles ?? 200;
        SceneRegistry.Register(FieldScene, roots => BuildField(roots, count));
        return RunWindow(FieldScene, o.Frames ?? 300, o.Warmup ?? 120, capped: false);
    }

    private static int RunWindow(string scene, int frames, int warmup, bool capped)
    {
        World.Reset();
        Rng.Seed(1);
        PlayerPrefs.Store = PrefsStore.InMemory();
        using var host = new RaylibHost();
        if (!capped)
        {
            Raylib_cs.Raylib.SetTargetFPS(0);
        }
        World.Current.LoadSceneNow(scene);
        var meter = new GameObject("Meter");
        meter.AddComponent<Meter>().warmup = warmup;
        World.Current.Add(meter);
        DontDestroy(meter);
        return host.Run(new RunSettings { Frames = warmup + frames, NoFrameCap = !capped });
    }

    private static void DontDestroy(GameObject o) => GameObject.DontDestroyOnLoad(o);

    private const string FieldScene = "Bench_Window";

    /// <summary>The game's camera and two labels, and a field of bubbles made from the game's own template.</summary>
    private static void BuildField(List<GameObject> roots, int count)
    {
        SceneKit.Camera(roots);
        var canvas = SceneKit.Canvas(roots);
        SceneKit.Label(canvas, "stage", "Stage : 1", 260, 90, 440, 120, 66, align: TextAlign.Left);
        SceneKit.Label(canvas, "timer", "Timer : 2.5", 660, 90, 420, 120, 66, Art.Accent);
        var rng = new Random(7);
        float halfW = 3f, halfH = 5.3f;
        for (int i = 0; i < count; i++)
        {
            var b = GameScene.BubbleTemplate.Build();
            b.transform.localPosition = new Vector3(((float)rng.NextDouble() * 2 - 1) * halfW, ((float)rng.NextDouble() * 2 - 1) * halfH, 0);
            roots.Add(b);
        }
    }
}

/// <summary>Counts frames and, from the end of the warm-up, CPU time of all threads, bytes and collections; prints them at quit.</summary>
internal sealed class Meter : Component
{
    public int warmup;
    private int frame;
    private TimeSpan cpu0;
    private double wall0;
    private long bytes0, bytesNow;
    private int gc0;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    protected internal override void Update()
    {
        frame++;
        // Up to the last frame: what the host does at its end (moving pictures, writing the
        // window file) is no frame's.
        if (frame > warmup) bytesNow = GC.GetAllocatedBytesForCurrentThread();
        if (frame != warmup) return;
        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        wall0 = clock.Elapsed.TotalSeconds;
        bytes0 = GC.GetAllocatedBytesForCurrentThread();
        gc0 = GC.CollectionCount(0);
    }

    protected internal override void OnQuit()
    {
        long bytes = Math.Max(0, bytesNow - bytes0);
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames={frame - warmup} cpu={cpu:F4} wall={clock.Elapsed.TotalSeconds - wall0:F4} bytes={bytes} gc={GC.CollectionCount(0) - gc0}"));
    }
}
