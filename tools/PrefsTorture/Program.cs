// Kills games mid-save and checks what they leave behind.
//   PrefsTorture kills DIR [N]    N times: start a writer, SIGKILL it at a random moment, check the file
//   PrefsTorture write DIR [ID]   (the writer) raise the scores forever, as fast as saves go
//   PrefsTorture check DIR        the file parses whole, and no warning comes of opening it
//   PrefsTorture bestkills DIR [N] N times: start a game, SIGKILL it at a random moment, check its best run
//   PrefsTorture twogames DIR [N] N times: a game of Pick and one of Raining Bubbles on one folder, killed together
//   PrefsTorture game DIR [SEED] [MODE]  (the game) mode 3 or 6 forever, each game a new best, given up at the card or by Menu
using System.Diagnostics;
using System.Globalization;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;
using Bubbles.Replays;
using Bubbles.Scenes;

if (args.Length < 2) return Usage();
var dir = args[1];
switch (args[0])
{
    case "write":
    {
        Log.ToStderr = false;
        var store = PrefsStore.Open(dir);
        var key = "Score" + (args.Length > 2 ? args[2] : "A");
        for (int n = store.GetInt(key) + 1; ; n++) store.RaiseInt(key, n);
    }
    case "check":
        return Check(dir, out var problem) ? 0 : Fail(problem);
    case "game":
        return PlayForever(dir, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1,
            ModeTable.All[(args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3) - 1]);
    case "twogames":
    {
        int times = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;
        Directory.CreateDirectory(dir);
        var self = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        var modes = new[] { ModeTable.All[2], ModeTable.All[5] };
        var last = new int[2];
        int saves = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= times; i++)
        {
            var games = new[] { Start(self, dll, "game", dir, i.ToString(CultureInfo.InvariantCulture), "3"),
                                Start(self, dll, "game", dir, (i + 1000).ToString(CultureInfo.InvariantCulture), "6") };
            foreach (var g in games) g.StandardOutput.ReadLine();
            Thread.Sleep(Random.Shared.Next(100, 600));
            foreach (var g in games) g.Kill();
            foreach (var g in games) g.WaitForExit();
            var store = PrefsStore.Open(dir);
            PlayerPrefs.Store = store;
            BestRuns.Start(dir, offered: false);
            BestRuns.Stop();
            for (int m = 0; m < 2; m++)
            {
                int now = store.GetInt(modes[m].ScoreKey);
                if (now < last[m]) return Fail("after kill " + i + ": " + modes[m].ScoreKey + " went down from " + last[m] + " to " + now);
                if (!PairHolds(dir, modes[m], out _, out _, out var why)) return Fail("after kill " + i + ": " + why);
                saves += now - last[m];
                last[m] = now;
            }
        }
        Console.WriteLine($"{times} double kills in {sw.Elapsed.TotalSeconds:F0} s of a game of Pick and one of Raining Bubbles on one folder: " +
                          $"{saves} new bests stored, none lost or lowered, each beside its run; ScorePick {last[0]}, RainingBubble {last[1]}");
        return 0;
    }
    case "bestkills":
    {
        int times = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 500;
        Directory.CreateDirectory(dir);
        var self = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        int pendingSeen = 0, pairs = 0, maxScore = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= times; i++)
        {
            // Each start from an empty folder, so the games stay short: a stage of N bubbles takes its time.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            var g = Start(self, dll, "game", dir, i.ToString(CultureInfo.InvariantCulture));
            // The game prints a line at each new best it reaches: kill within a game of one.
            g.StandardOutput.ReadLine();
            Thread.Sleep(Random.Shared.Next(0, 200));
            g.Kill();
            g.WaitForExit();
            if (!PairHolds(dir, ModeTable.All[2], out int score, out bool pending, out var why)) return Fail("after kill " + i + ": " + why);
            if (pending) pendingSeen++;
            if (score > 0) pairs++;
            // The next start puts a pending run in place, or drops it, before anything reads it.
            PlayerPrefs.Store = PrefsStore.Open(dir);
            BestRuns.Start(dir, offered: false);
            BestRuns.Stop();
            if (!PairHolds(dir, ModeTable.All[2], out _, out pending, out why) || pending) return Fail("after kill " + i + " and a start: " + (pending ? "the pending run is still there" : why));
            maxScore = Math.Max(maxScore, score);
        }
        Console.WriteLine($"{times} kills in {sw.Elapsed.TotalSeconds:F0} s around a new best: no mixed pair; {pairs} left a best score (up to {maxScore}) and its run; " +
                          $"{pendingSeen} kills left a pending run beside its score, put in place by the next start");
        return 0;
    }
    case "kills":
    {
        int times = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        Directory.CreateDirectory(dir);
        var self = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        int lastA = 0, lastB = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= times; i++)
        {
            // Two games on one folder, killed together at a random moment.
            var a = Start(self, dll, "write", dir, "A");
            var b = Start(self, dll, "write", dir, "B");
            Thread.Sleep(Random.Shared.Next(150, 600));
            a.Kill(); b.Kill();
            a.WaitForExit(); b.WaitForExit();
            if (!Check(dir, out var why)) return Fail("after kill " + i + ": " + why);
            var s = PrefsStore.Open(dir);
            int na = s.GetInt("ScoreA"), nb = s.GetInt("ScoreB");
            // Each save merges into the file under its lock: neither game's score ever goes down.
            if (na < lastA || nb < lastB) return Fail("after kill " + i + ": a score went down (A " + lastA + " to " + na + ", B " + lastB + " to " + nb + ")");
            lastA = Math.Max(lastA, na); lastB = Math.Max(lastB, nb);
        }
        var left = Directory.GetFiles(dir).Select(Path.GetFileName).ToList();
        Console.WriteLine($"{times} double kills in {sw.Elapsed.TotalSeconds:F0} s: every prefs.json whole; ScoreA reached {lastA}, ScoreB {lastB}; files left: {string.Join(", ", left)}");
        var expected = new[] { PrefsStore.FileName, PrefsStore.FileName + ".lock" };
        return left.All(expected.Contains) ? 0 : Fail("files left beside prefs.json: " + string.Join(", ", left));
    }
    default:
        return Usage();
}

static Process Start(string self, string dll, params string[] args)
{
    var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
    foreach (var a in args) psi.ArgumentList.Add(a);
    return Process.Start(psi)!;
}

// The game a player plays, headless: Pick from the menu, the stage set one past the stored best so
// that every game sets a new best, lost, then given up at the card or, every other game, through
// the pause panel's Menu before the card.
static int PlayForever(string dir, int seed, GameMode mode)
{
    Log.ToStderr = false;
    SceneCatalog.RegisterAll();
    var host = new HeadlessHost(seed, PrefsStore.Open(dir));
    Advertisement.Service = new HouseAdService(AdFill.Fill, HouseAdScene.Build);
    BestRuns.Start(dir, offered: true);
    host.Load(SceneCatalog.FirstScene);
    host.Frame();
    for (int game = 0; ; game++)
    {
        host.ClickButton("play_btn");
        host.Frame(2);
        host.ClickButton("mode" + mode.Scene[^1] + "_btn");
        host.Frame(3);
        host.ClickButton("infoClose_btn");
        host.Frame();
        GameObject.FindObjectOfType<GameModeController>()!.stage = PlayerPrefs.GetInt(mode.ScoreKey) + 1;
        Console.WriteLine("game " + game);
        Console.Out.Flush();
        if (game % 2 == 1)
        {
            host.Frame(Random.Shared.Next(1, 60));
            host.ClickButton("pauseBtn");
            host.Frame();
            host.ClickButton("menu_btn");
        }
        else
        {
            for (int i = 0; i < 60 * 60 && !host.Shows("Give up"); i++) host.Frame();
            host.Frame(Random.Shared.Next(1, 30));
            host.ClickButton("giveUp_btn");
        }
        host.Frame(3);
    }
}

// The stored best run is the run of the stored best score: its end state names that score, or a
// pending run of that score waits to be put in place by the next start.
static bool PairHolds(string dir, GameMode mode, out int score, out bool pending, out string why)
{
    why = "";
    score = PrefsStore.Open(dir).GetInt(mode.ScoreKey);
    var run = Path.Combine(dir, BestRuns.FileName(mode));
    pending = File.Exists(run + "." + score.ToString(CultureInfo.InvariantCulture) + ".pending");
    if (pending) return true;
    if (!File.Exists(run))
    {
        why = mode.ScoreKey + " " + score + " has no run";
        return score == 0;
    }
    using var r = RecordingReader.Open(run, Recording.GameVersion, out var problem);
    if (r == null) { why = "the best run does not read: " + problem; return false; }
    var line = "pref " + mode.ScoreKey + "=" + score.ToString(CultureInfo.InvariantCulture);
    if (r.EndState.Split('\n').Contains(line)) return true;
    why = "mixed pair: " + mode.ScoreKey + " " + score + " beside a run that ends with " +
          string.Join(" ", r.EndState.Split('\n').Where(l => l.StartsWith("pref " + mode.ScoreKey + "=", StringComparison.Ordinal)));
    return false;
}

static bool Check(string dir, out string why)
{
    why = "";
    var path = Path.Combine(dir, PrefsStore.FileName);
    if (!File.Exists(path)) return true;   // killed before the first save
    try
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        foreach (var p in doc.RootElement.EnumerateObject()) p.Value.GetInt32();
    }
    catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
    {
        why = "prefs.json does not parse whole: " + File.ReadAllText(path);
        return false;
    }
    var warnings = new List<string>();
    Log.ToStderr = false;
    Log.Sink = (l, t) => { if (l != LogLevel.Info) warnings.Add(t); };
    PrefsStore.Open(dir);
    Log.Sink = null;
    if (warnings.Count > 0) { why = "opening it warns: " + warnings[0]; return false; }
    return true;
}

static int Fail(string why) { Console.Error.WriteLine("PrefsTorture: " + why); return 1; }
static int Usage() { Console.Error.WriteLine("usage: PrefsTorture kills DIR [N] | write DIR [ID] | check DIR"); return 2; }
