using Bubbles.Platform;
using Bubbles.Platform.Desktop;
using Bubbles.Platform.Desktop.Labels;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Scenes;
using Bubbles.Scenes.Pictures;

namespace Bubbles;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            // Before anything is opened.
            StdStreams.Secure();
            return Run(args);
        }
        catch (Exception e)
        {
            // A player gets one line, not a stack trace.
            return Stop(e is WindowUnavailable ? e.Message : "stopped by an unexpected error: " + e.GetType().Name + ": " + e.Message, 1);
        }
        finally
        {
            // A recording not finished leaves no file behind.
            GameLoop.Recorder?.Dispose();
        }
    }

    /// <summary>
    /// A start that cannot go on: its one line on stderr and in the log, and, on Windows when
    /// no one reads stderr (started from Explorer), in a message box.
    /// </summary>
    private static int Stop(string problem, int code)
    {
        var line = "bubbles: " + problem;
        Log.Stderr(line);
        Log.ErrorToFileOnly(problem);
        WindowsTerminal.ShowIfUnseen(line);
        return code;
    }

    private static int Run(string[] args)
    {
        WindowsTerminal.Attach();
        SceneCatalog.RegisterAll();
        var (options, error) = CommandLine.Parse(args, SceneRegistry.Names);
        if (options == null) return Stop(error!, 2);
        if (options.Help)
        {
            try
            {
                Console.Out.Write(CommandLine.Usage);
                Console.Out.Flush();
            }
            catch (IOException e)
            {
                return Stop("cannot write the help text: " + e.Message, 1);
            }
            return 0;
        }
        if (options.Version)
        {
            Log.Stdout("Bubbles " + GameBuild.Version);
            return 0;
        }
        foreach (var (option, file) in new[] { ("--screenshot", options.Screenshot), ("--text-report", options.TextReport) })
        {
            if (file == null) continue;
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder != null && !Directory.Exists(folder))
                return Stop(option + ": folder " + Log.Quote(folder) + " does not exist", 2);
        }
        string? replayScene = null;
        RecordingHeader? replayHeader = null;
        AdFill? replayAds = null;
        if (options.Replay != null)
        {
            // Read and checked whole before anything opens or is written.
            var recording = RecordingReader.Open(options.Replay, Recording.GameVersion, out var unreadable);
            if (recording == null) return Stop("--replay: " + Log.Quote(options.Replay) + " " + unreadable, 2);
            var h = recording.Header;
            var player = new ReplayPlayer(recording);
            if (!SceneRegistry.Names.Contains(h.Scene))
                return Stop("--replay: " + Log.Quote(options.Replay) + " opens an unknown scene " + Log.Quote(h.Scene), 2);
            // The options that change how the game plays, as the recording ran with them.
            if (h.Options.Length > 0)
            {
                replayAds = h.Options.StartsWith("ads=", StringComparison.Ordinal) ? CommandLine.ParseAds(h.Options[4..]) : null;
                if (replayAds == null)
                    return Stop("--replay: " + Log.Quote(options.Replay) + " was made with options this game does not know: " + Log.Quote(h.Options), 2);
            }
            replayHeader = h;
            replayScene = h.Scene;
            GameLoop.Replay = player;
        }
        if (!options.Headless && DisplayProbe.Problem() is string noDisplay)
            return Stop(noDisplay, 1);
        RecordingOutput? recordTo = null;
        if (options.Record != null)
        {
            recordTo = RecordingOutput.Create(options.Record, "the recording " + Log.Quote(options.Record), out var recordProblem);
            if (recordTo == null)
                return Stop("--record: cannot write " + Log.Quote(options.Record) + ": " + recordProblem, 2);
        }

        Log.Verbose = options.Verbose;
        var ads = replayAds ?? options.Ads;
        var scene = replayScene ?? options.Scene ?? SceneCatalog.FirstScene;
        // A recording needs a seed to be replayed exactly; one is drawn when none was given.
        int? seed = replayHeader?.Seed ?? options.Seed ?? (options.Record != null ? Random.Shared.Next() : null);
        var folders = GameFolders.Here();
        // Null when the system names no place: the run then keeps its scores in memory.
        var dataFolder = options.DataDir ?? folders.Data;

        // First, so that whatever the start-up has to say lands in the file too.
        void OpenLog()
        {
            string? noLog = null;
            Log.Attach(folders.Logs == null ? null : LogFile.Open(folders.Logs, out noLog));
            if (noLog != null) Log.Warning(noLog + "; logging to stderr only");
            var lost = new List<string>(2);
            if (dataFolder == null) lost.Add("best scores are kept for this run only");
            if (folders.Logs == null) lost.Add("no log file is written");
            if (lost.Count > 0) Log.Warning(folders.Missing + "; " + string.Join(" and ", lost));
        }
        void StartWorld()
        {
            World.Reset();
            Advertisement.Service = new HouseAdService(ads, HouseAdScene.Build);
            Rng.Seed(seed);
            // A replay never touches the player's own scores.
            PlayerPrefs.Store = replayHeader != null ? PrefsStore.InMemory(replayHeader.Prefs)
                : dataFolder != null ? PrefsStore.Open(dataFolder) : PrefsStore.InMemory();
        }

        int code;
        if (options.Headless)
        {
            OpenLog();
            StartWorld();
            StartRecording(recordTo, seed, scene, ads);
            World.Current.LoadSceneNow(scene);
            code = RunHeadless(options.Frames);
        }
        else
        {
            // Only what the window needs comes before it; the rest runs on a worker while it
            // opens, which keeps this thread in the window system and the graphics driver for
            // most of a start. What is logged meanwhile waits for the file.
            Log.HoldForFile();
            bool windowFileRefused = dataFolder == null;
            var ws = dataFolder == null ? null : WindowSettings.Load(dataFolder, out windowFileRefused);
            var ahead = new Task<Ahead>(() =>
            {
                OpenLog();
                // Two sizes cover title bars and task bars.
                var host = RaylibHost.StartAhead(() => new[] { GameIcon.Draw(32), GameIcon.Draw(64) });
                StartWorld();
                if (dataFolder != null) WindowSettings.RemoveStaleTemps(dataFolder);
                // The scene's objects join the world on the main thread, where their hooks run.
                var built = World.Build(scene);
                return new Ahead(built, host with { Labels = PaintLabels(built, ws) });
            }, TaskCreationOptions.LongRunning);   // its own thread: the pool is started from there
            ahead.Start();
            var host = new RaylibHost(ws, () => ahead.GetAwaiter().GetResult().Host);
            try
            {
                var built = ahead.GetAwaiter().GetResult().Built;
                StartRecording(recordTo, seed, scene, ads);
                World.Current.LoadSceneNow(scene, built);
                code = host.Run(new RunSettings
                {
                    Frames = options.Frames, ScreenshotPath = options.Screenshot, TextReportPath = options.TextReport,
                });
                // Written only when it changed: the exit does not wait on a disk for nothing.
                var window = host.Window;
                if (replayHeader == null && !windowFileRefused && window != ws) window.Save(dataFolder!);
            }
            finally
            {
                // The process ends after this; see EndOfProcess.
                host.EndOfProcess();
            }
        }
        if (GameLoop.Recorder is RecordingWriter rec)
        {
            rec.Finish(Recording.EndState(World.Current, PlayerPrefs.Store));
            rec.Dispose();
            GameLoop.Recorder = null;
        }
        if (GameLoop.Replay is ReplayPlayer replay)
        {
            // Whatever ended the run: the recording's end, a quit in it, the window closed, --frames.
            replay.Conclude();
            Log.Stdout("bubbles: replay of " + Log.Quote(options.Replay!, 4096) + " " + replay.Verdict);
            if (!replay.Matched) code = 1;
            replay.Dispose();
            GameLoop.Replay = null;
        }
        return code;
    }

    /// <summary>The first scene's labels, painted for the view the window will most likely have.</summary>
    private static TextPainter.Ahead? PaintLabels(List<GameObject> built, WindowSettings? ws)
    {
        try
        {
            return TextPainter.Prepare(built, WindowPlacement.LikelyView(ws));
        }
        catch (Exception e)
        {
            // Painted in the first frame instead.
            Log.Info("the first scene's labels were not painted ahead: " + e.Message);
            return null;
        }
    }

    /// <summary>What the worker made while the window opened.</summary>
    private sealed record Ahead(List<GameObject> Built, HostAhead Host);

    private static void StartRecording(RecordingOutput? to, int? seed, string scene, AdFill ads)
    {
        if (to != null)
            GameLoop.Recorder = new RecordingWriter(to,
                new RecordingHeader(Recording.GameVersion, seed!.Value, scene, "ads=" + CommandLine.AdsName(ads), new Dictionary<string, int>(PlayerPrefs.Store.All)));
    }

    /// <summary>Frames without a window, at 60 a second unless a replay gives the steps.</summary>
    private static int RunHeadless(int? budget)
    {
        long frames = 0;
        while (!World.Current.QuitRequested)
        {
            Input.SetFocus(true);
            GameLoop.RunFrame(1f / 60f);
            frames++;
            if (budget is int n && frames >= n) break;
        }
        World.Current.RunQuitHooks();
        return World.Current.QuitCode;
    }
}
