using Bubbles.Daily;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;
using Bubbles.Replays;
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
            // Nor does a game cut short.
            BestRuns.Stop();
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
        WindowsTerminal.ShowIfUnseen(problem);   // the box's title says whose it is
        return code;
    }

    /// <summary>What the engine and the menu are told of the build: the version recordings carry and check, the one the menu shows.</summary>
    internal static void HandInBuild()
    {
        Recording.GameVersion = GameBuild.Version + " source " + GameBuild.SourceId;
        MainMenuScene.Version = GameBuild.Version;
    }

    private static int Run(string[] args)
    {
        // Windows' OpenGL is asked on a thread of its own while the start goes on; a headless run
        // opens no window. The window waits for the answer before it opens.
        if (!args.Contains("--headless")) DisplayProbe.Begin();
        HandInBuild();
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
            // Said now, not after the whole run.
            if (file != null && OutputFile.Problem(file) is string problem) return Stop(option + ": " + problem, 2);
        }
        ReplayFile? replay = null;
        if (options.Replay != null)
        {
            // Read and checked whole before anything opens or is written.
            replay = ReplayFile.Open(options.Replay, null, out var unplayable, out _);
            if (replay == null) return Stop("--replay: " + Log.Quote(options.Replay) + " " + unplayable, 2);
            GameLoop.Replay = new ReplayPlayer(replay.Reader);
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
        // A recorded run plays as the day it began, and its replay as that day too, or its menu
        // would show another day's challenge.
        Today.Fixed = replay?.Date ?? options.Date ?? (options.Record != null ? Today.Date : null);
        Today.OpenPageAtStart = options.Daily;
        // The options that change how the game plays, as the recording ran with them.
        var ads = replay?.Ads ?? options.Ads ?? AdFill.Fill;
        var folders = GameFolders.Here();
        var game = new GameStart
        {
            Ads = ads,
            Scene = replay?.Header.Scene ?? options.Scene ?? SceneCatalog.FirstScene,
            // A recording needs a seed to be replayed exactly; one is drawn when none was given.
            Seed = replay?.Header.Seed ?? options.Seed ?? (options.Record != null ? Random.Shared.Next() : null),
            Folders = folders,
            // Null when the system names no place: the run then keeps its scores in memory.
            DataFolder = options.DataDir ?? folders.Data,
            Replay = replay?.Header,
            ReplayStart = replay?.Start,
            RecordTo = recordTo,
        };
        int code = options.Headless ? Headless(game, options.Frames) : Windowed(game, options);
        if (GameLoop.Recorder is RecordingWriter rec)
        {
            rec.Finish(Recording.EndState(World.Current, PlayerPrefs.Store));
            rec.Dispose();
            GameLoop.Recorder = null;
        }
        // Only --replay's own: a best run being watched when the run ends is no verdict of its.
        if (replay != null && GameLoop.Replay is ReplayPlayer player)
        {
            // Whatever ended the run: the recording's end, a quit in it, the window closed, --frames.
            player.Conclude();
            Log.Stdout("bubbles: replay of " + Log.Quote(options.Replay!, 4096) + " " + player.Verdict);
            if (!player.Matched) code = 1;
            player.Dispose();
            GameLoop.Replay = null;
        }
        return code;
    }

    /// <summary>Without a window: the start on this thread, then frames as fast as they run.</summary>
    private static int Headless(GameStart game, int? frames)
    {
        game.OpenLog();
        game.StartWorld();
        game.StartRecording();
        game.LoadFirstScene(null);
        return HeadlessHost.OverTheRun().Run(frames);
    }

    /// <summary>
    /// In a window: only what the window needs comes before it; the rest, the game's part
    /// included, runs on a worker while it opens (see <see cref="StartUp"/>), which keeps this
    /// thread in the window system and the graphics driver for most of a start.
    /// </summary>
    private static int Windowed(GameStart game, Options options)
    {
        var start = StartUp.Begin(game.DataFolder, () =>
        {
            game.OpenLog();
            game.StartWorld();
            // The scene's objects join the world on the main thread, where their hooks run.
            return game.ReplayStart == null ? World.Build(game.Scene) : new List<GameObject>();
        }, GameIcon.WindowIcons);
        RaylibHost host;
        try
        {
            host = new RaylibHost(start, vsync: !options.Uncapped);
        }
        catch (WindowUnavailable)
        {
            // A --record of a run that never had a window leaves no file behind.
            game.RecordTo?.Dispose();
            throw;
        }
        try
        {
            game.StartRecording();
            game.LoadFirstScene(start.Scene!);
            int code = host.Run(new RunSettings
            {
                Frames = options.Frames, ScreenshotPath = options.Screenshot, TextReportPath = options.TextReport,
                NoFrameCap = options.Uncapped, SayFrameCost = options.Uncapped,
            });
            // Written only when it changed: the exit does not wait on a disk for nothing.
            var window = host.Window;
            if (game.Replay == null && game.DataFolder != null && !start.WindowFileRefused && window != start.Remembered)
                window.Save(game.DataFolder);
            return code;
        }
        finally
        {
            // The process ends after this; see EndOfProcess.
            host.EndOfProcess();
        }
    }

    /// <summary>What a run starts with, whichever host runs it.</summary>
    private sealed class GameStart
    {
        public required AdFill Ads;
        public required string Scene;
        public required int? Seed;
        public required GameFolders Folders;
        public required string? DataFolder;
        /// <summary>The recording played back, if any.</summary>
        public required RecordingHeader? Replay;
        /// <summary>Where the recording played back began within its run, when it is one game of a run (a best run).</summary>
        public required GameLoadState? ReplayStart;
        public required RecordingOutput? RecordTo;

        /// <summary>First, so that whatever the start-up has to say lands in the file too.</summary>
        public void OpenLog()
        {
            string? noLog = null;
            Log.Attach(Folders.Logs == null ? null : LogFile.Open(Folders.Logs, out noLog));
            if (noLog != null) Log.Warning(noLog + "; logging to stderr only");
            var lost = new List<string>(2);
            if (DataFolder == null) lost.Add("best scores are kept for this run only");
            if (Folders.Logs == null) lost.Add("no log file is written");
            if (lost.Count > 0) Log.Warning(Folders.Missing + "; " + string.Join(" and ", lost));
        }

        public void StartWorld()
        {
            World.Reset();
            Advertisement.Service = new HouseAdService(Ads, HouseAdScene.Build);
            Rng.Seed(Seed);
            // A replay never touches the player's own scores.
            PlayerPrefs.Store = Replay != null ? PrefsStore.InMemory(Replay.Prefs)
                : DataFolder != null ? PrefsStore.Open(DataFolder) : PrefsStore.InMemory();
            // Best runs are kept in every run but a replay, and offered where the run does not
            // depend on them (a recorded run would need them to replay).
            BestRuns.Start(Replay == null ? DataFolder : null, offered: RecordTo == null && Replay == null);
            // The day's results too, in their own file; a recorded or replayed run keeps them in
            // memory, as it must not depend on a file outside its recording.
            DailyResults.Open(RecordTo == null && Replay == null ? DataFolder : null);
        }

        /// <summary>A game of a run starts as it did within it; anything else afresh.</summary>
        public void LoadFirstScene(List<GameObject>? built)
        {
            if (ReplayStart != null) ReplayStart.Enter(Replay!);
            else World.Current.LoadSceneNow(Scene, built);
        }

        public void StartRecording()
        {
            if (RecordTo != null)
                GameLoop.Recorder = new RecordingWriter(RecordTo,
                    new RecordingHeader(Recording.GameVersion, Seed!.Value, Scene, ReplayFile.Options(Ads, Today.Date), new Dictionary<string, int>(PlayerPrefs.Store.All)));
        }
    }
}
