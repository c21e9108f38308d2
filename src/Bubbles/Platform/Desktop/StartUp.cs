using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop.InputSampling;
using Bubbles.Platform.Desktop.Labels;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Desktop;

/// <summary>
/// The work of a windowed start that the window does not need, done on one worker thread while
/// the main thread opens the window, and handed over once it is open: the window icons, the click hook's lookup,
/// the game's own preparation (log file, world, first scene's objects), F12's pictures an earlier
/// run left behind and the first scene's labels painted for the view the window will most likely
/// have. Log lines said meanwhile are held for the log file the game opens. Before the worker starts, the window as the last run
/// left it is read on the main thread, as the window opens at that size.
/// </summary>
internal sealed class StartUp
{
    private readonly Task<List<GameObject>?> work;
    private Task<IReadOnlyList<Picture>>? icons;
    private PaintedLabels? labels;

    /// <summary>The window as the last run left it, if it was remembered.</summary>
    public WindowSettings? Remembered { get; private init; }

    /// <summary>The window file is there but was refused: it must not be replaced at exit.</summary>
    public bool WindowFileRefused { get; private init; }

    /// <param name="game">The game's part, run first on the worker; the objects of its first scene, or null.</param>
    /// <param name="drawIcons">The window icon at a few sizes, drawn on a worker of its own.</param>
    /// <param name="likelyView">The view the first scene's labels are painted for.</param>
    /// <param name="dataFolder">Where the window file is kept; its stale temporary files are swept on the worker.</param>
    private StartUp(Func<List<GameObject>?> game, Func<IReadOnlyList<Picture>>? drawIcons, Viewport likelyView, string? dataFolder)
    {
        // While this is the only thread of the game's.
        XCompose.SkipTable();
        RasterizerThreads.Choose();
        ShadingPath.Choose();
        NativeHeap.MapLargeBlocks();
        work = new Task<List<GameObject>?>(() =>
        {
            if (drawIcons != null) icons = Task.Run(drawIcons);
            ClickHook.Find();
            var scene = game();
            if (dataFolder != null) WindowSettings.RemoveStaleTemps(dataFolder);
            ScreenshotKey.MoveLeftovers(GameFolders.Here().Logs);
            if (scene != null) labels = PaintLabels(scene, likelyView);
            return scene;
        }, TaskCreationOptions.LongRunning);   // its own thread: the pool is started from there
    }

    /// <summary>Starts the worker; what it logs before the game opens the log file is held for it.</summary>
    /// <param name="dataFolder">Where the window file is kept; null when there is no such place.</param>
    public static StartUp Begin(string? dataFolder, Func<List<GameObject>?> game, Func<IReadOnlyList<Picture>>? icons)
    {
        Log.HoldForFile();
        bool refused = false;
        var remembered = dataFolder == null ? null : WindowSettings.Load(dataFolder, out refused);
        var s = new StartUp(game, icons, WindowPlacement.LikelyView(remembered), dataFolder)
        {
            Remembered = remembered,
            WindowFileRefused = refused,
        };
        s.work.Start();
        return s;
    }

    /// <summary>As <see cref="Begin"/>, done at once on this thread: no game part, nothing painted ahead.</summary>
    public static StartUp Now(Func<IReadOnlyList<Picture>>? icons)
    {
        var s = new StartUp(() => null, icons, default, null);
        s.work.RunSynchronously();
        return s;
    }

    /// <summary>The first scene's objects, once the worker is done (its failure is thrown here).</summary>
    public List<GameObject>? Scene => work.GetAwaiter().GetResult();

    /// <summary>The icons being drawn, if any: set after the first frame they are ready by, as no frame needs them.</summary>
    public Task<IReadOnlyList<Picture>>? Icons
    {
        get
        {
            work.GetAwaiter().GetResult();
            return icons;
        }
    }

    /// <summary>The first scene's labels, painted ahead if they could be.</summary>
    public PaintedLabels? Labels
    {
        get
        {
            work.GetAwaiter().GetResult();
            return labels;
        }
    }

    private static PaintedLabels? PaintLabels(List<GameObject> scene, in Viewport view)
    {
        try
        {
            return LabelTextures.Prepare(scene, view);
        }
        catch (Exception e)
        {
            // Painted in the first frame instead.
            Log.Info("the first scene's labels were not painted ahead: " + e.Message);
            return null;
        }
    }
}
