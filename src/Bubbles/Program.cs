using Bubbles.Platform;
using Bubbles.Platform.Desktop;
using Bubbles.Scenes;

namespace Bubbles;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            // A player gets one line, not a stack trace.
            Log.Stderr("bubbles: stopped by an unexpected error: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        SceneCatalog.RegisterAll();
        var (options, error) = CommandLine.Parse(args, SceneRegistry.Names.ToList());
        if (options == null)
        {
            Log.Stderr("bubbles: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.Screenshot != null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(options.Screenshot));
            if (folder != null && !Directory.Exists(folder))
            {
                Log.Stderr("bubbles: --screenshot: folder " + Log.Quote(folder) + " does not exist");
                return 2;
            }
        }
        if (RaylibHost.DisplayProblem() is string noDisplay)
        {
            Log.Stderr("bubbles: " + noDisplay);
            return 1;
        }

        // First, so that whatever the start-up has to say lands in the file too.
        Log.Verbose = options.Verbose;
        Log.File = LogFile.Open(LogFile.DefaultFolder(), out var noLog);
        if (noLog != null) Log.Warning(noLog + "; logging to stderr only");

        World.Reset();
        Rng.Seed(options.Seed);
        var dataFolder = options.DataDir ?? PrefsStore.DefaultFolder();
        PlayerPrefs.Store = PrefsStore.Open(dataFolder);
        Advertisement.Service = new HouseAdService(options.Ads, HouseAdScene.Build);

        // Two sizes cover title bars and task bars; drawing them costs about a millisecond at start.
        using var host = new RaylibHost(new[] { GameIcon.Draw(32), GameIcon.Draw(64) }, WindowSettings.Load(dataFolder));
        World.Current.LoadSceneNow(options.Scene ?? SceneCatalog.FirstScene);
        int code = host.Run(new RunSettings { Frames = options.Frames, ScreenshotPath = options.Screenshot });
        host.Window.Save(dataFolder);
        return code;
    }
}
