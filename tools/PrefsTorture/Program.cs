// Kills games mid-save and checks what they leave behind.
//   PrefsTorture kills DIR [N]    N times: start a writer, SIGKILL it at a random moment, check the file
//   PrefsTorture write DIR [ID]   (the writer) raise the scores forever, as fast as saves go
//   PrefsTorture check DIR        the file parses whole, and no warning comes of opening it
using System.Diagnostics;
using System.Globalization;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;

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
    var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardError = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
    foreach (var a in args) psi.ArgumentList.Add(a);
    return Process.Start(psi)!;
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
