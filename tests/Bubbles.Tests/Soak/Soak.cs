using System.Globalization;
using System.Reflection;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;
using Bubbles.Replays;
using Bubbles.Scenes;
using Bubbles.SceneServices;

namespace Bubbles.Tests.Soak;

/// <summary>What a soak of one scene came to.</summary>
public sealed record SoakReport(string Scene, int Seed, long Frames, int Games, int HighestStage, int MostObjects, int MostComponents)
{
    public override string ToString() =>
        Scene + ": " + Frames.ToString("N0", CultureInfo.InvariantCulture) + " frames, " + Games + " games, highest stage " +
        HighestStage + ", at most " + MostObjects + " objects / " + MostComponents + " components alive";
}

/// <summary>
/// Plays one scene with the monkey, headless, one game after another until the frame budget is
/// spent, and checks after every frame what must always hold. Each game is recorded; a failing
/// one is kept and named in the failure, with its seed and frame.
/// </summary>
public static class Soak
{
    private static readonly PropertyInfo ScoreKeyProperty =
        typeof(GameModeController).GetProperty("ScoreKey", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static string KeyOf(GameModeController c) => (string)ScoreKeyProperty.GetValue(c)!;

    public static SoakReport Run(string scene, int seed, long frameBudget, string recordingsFolder)
    {
        Directory.CreateDirectory(recordingsFolder);
        long frames = 0;
        int games = 0, highest = 0, mostObjects = 0, mostComponents = 0;
        var gameSeeds = new Random(seed);
        while (frames < frameBudget)
        {
            int gameSeed = gameSeeds.Next();
            var g = PlayOneGame(scene, gameSeed, frameBudget - frames, recordingsFolder);
            frames += g.frames;
            games++;
            highest = Math.Max(highest, g.highest);
            mostObjects = Math.Max(mostObjects, g.objects);
            mostComponents = Math.Max(mostComponents, g.components);
        }
        return new SoakReport(scene, seed, frames, games, highest, mostObjects, mostComponents);
    }

    /// <summary>From the scene's load until it is left for the menu (a game scene) or the game quits, or the budget ends.</summary>
    /// <summary>One game of the monkey's, recorded and kept at path; gives the state it ended in.</summary>
    public static string RecordGame(string scene, int seed, long frames, string path)
    {
        PlayOneGame(scene, seed, frames, Path.GetDirectoryName(path)!, path);
        return Recordings.EndStateOf(path);
    }

    private static (long frames, int highest, int objects, int components) PlayOneGame(string scene, int seed, long budget, string folder, string? keep = null)
    {
        SceneCatalog.RegisterAll();
        new HeadlessHost(seed);
        // A long soak keeps no list of every sound and log line.
        Log.Sink = null;
        AudioSource.Output = null;
        var store = PlayerPrefs.Store;
        // Adverts that show, never come, or fail to show, a third of the games each.
        var ads = (AdFill)(uint)(seed % 3);
        Advertisement.Service = new HouseAdService(ads, HouseAdScene.Build);
        var path = keep ?? Path.Combine(folder, scene + "-" + seed.ToString(CultureInfo.InvariantCulture) + ".rec");
        var writer = new RecordingWriter(new RecordingOutput(File.Create(path), path),
            new RecordingHeader(Recording.GameVersion, seed, scene, ReplayFile.Options(ads), new Dictionary<string, int>()));
        GameLoop.Recorder = writer;
        var monkey = new Monkey(seed ^ 0x5eed);
        var expected = new Dictionary<string, int>(StringComparer.Ordinal);
        var controllers = new List<GameModeController>();
        GameModeController? last = null;
        int lastStage = 0, highest = 0, mostObjects = 0, mostComponents = 0;
        bool lastMenuUp = false, lastInfoUp = false, lastDay = false;
        string? lastLives = null;
        long frame = 0;
        try
        {
            World.Current.LoadSceneNow(scene);
            bool startedInGame = scene != MainMenuScene.Name;
            while (frame < budget)
            {
                var input = monkey.Next(World.Current);
                input.Apply();
                frame++;
                try
                {
                    GameLoop.RunFrame(input.Step);
                }
                catch (Exception e)
                {
                    throw Failed(scene, seed, frame, path, writer, "the frame threw " + e);
                }

                controllers.Clear();
                World.Current.CollectAll(controllers);
                var now = controllers.Count > 0 ? controllers[0] : null;
                // A game that ended (given up, counted out, or an advert that failed) counts as reached;
                // one left from its how-to panel never started, so it stores nothing.
                // The day's challenge keeps its stage apart from the best scores.
                if (last != null && !ReferenceEquals(now, last) && !lastInfoUp && !lastDay) Raise(expected, KeyOf(last), last.stage);
                if (now != null)
                {
                    if (ReferenceEquals(now, last) && now.stage < lastStage)
                        throw Failed(scene, seed, frame, path, writer, "the stage went down from " + lastStage + " to " + now.stage);
                    // A lost stage opens the game-over menu; a key can open it and spend a life within
                    // one frame, so a life gone counts as well as the menu seen.
                    bool menuUp = now.gameOverInterface.activeInHierarchy;
                    var lives = LifeManager.Instance?.lifes_text.text;
                    bool day = DayGame.Current != null;
                    if (!day && ((menuUp && !(ReferenceEquals(now, last) && lastMenuUp)) || (ReferenceEquals(now, last) && lives != lastLives)))
                        Raise(expected, KeyOf(now), now.stage);
                    lastDay = day;
                    lastMenuUp = menuUp;
                    lastInfoUp = now.infoPanel.activeInHierarchy;
                    lastLives = lives;
                    lastStage = now.stage;
                    highest = Math.Max(highest, now.stage);
                }
                last = now;

                if (Time.timeScale != 0f && Time.timeScale != 1f)
                    throw Failed(scene, seed, frame, path, writer, "the time scale is " + Time.timeScale.ToString(CultureInfo.InvariantCulture));

                int objects = CountObjects(World.Current), components = World.Current.all.Count;
                mostObjects = Math.Max(mostObjects, objects);
                mostComponents = Math.Max(mostComponents, components);
                // Stage N holds N bubbles; beyond them only effects that go within 5 s and the scene itself.
                int bound = 400 + 8 * Math.Max(highest, 1);
                if (objects > bound)
                    throw Failed(scene, seed, frame, path, writer, objects + " objects alive at stage " + (now?.stage ?? 0) + " (bound " + bound + ")");

                foreach (var key in ScoreKeys)
                {
                    int want = expected.GetValueOrDefault(key), got = store.GetInt(key, 0);
                    if (got != want)
                        throw Failed(scene, seed, frame, path, writer,
                            "best score " + key + " is " + got + ", but the highest stage lost or given up is " + want);
                }

                if (World.Current.QuitRequested) break;
                if (startedInGame && World.Current.ActiveSceneName != scene) break;
            }
            writer.Finish(Recording.EndState(World.Current, store));
            writer.Dispose();
            if (keep == null) File.Delete(path);
            return (frame, highest, mostObjects, mostComponents);
        }
        finally
        {
            GameLoop.Recorder = null;
            Advertisement.Service = null;
            writer.Dispose();
        }
    }

    public static readonly string[] ScoreKeys =
        { "ScoreCollect", "ScoreAvoid", "ScorePick", "ScoreCollectMove", "ScoreAvoidMove", "RainingBubble" };

    private static void Raise(Dictionary<string, int> expected, string key, int stage)
    {
        if (stage > expected.GetValueOrDefault(key)) expected[key] = stage;
    }

    private static int CountObjects(World w)
    {
        int n = 0;
        foreach (var root in w.roots) n += Count(root);
        return n;

        static int Count(GameObject o)
        {
            int c = 1;
            foreach (var child in o.children) c += Count(child);
            return c;
        }
    }

    /// <summary>The failure line, with what it takes to see it again; the game so far is kept as a recording.</summary>
    private static Exception Failed(string scene, int seed, long frame, string path, RecordingWriter writer, string what)
    {
        writer.Finish(Recording.EndState(World.Current, PlayerPrefs.Store));
        writer.Dispose();
        return new Xunit.Sdk.XunitException(
            "soak of " + scene + ", game seed " + seed + ", frame " + frame + ": " + what + "\n" +
            "recording kept: " + path + "\n" +
            "replay it: dotnet run --project src/Bubbles -- --replay " + path + " (add --headless for no window)");
    }
}
