/*
 * Checks the log on disk by writing lines and reading back bubbles.log, the current file, and
 * bubbles.log.1, the one before it. Some tests use LogFile directly, for starting, sharing and
 * growing files; others go through the static Log, for levels and for lines held until a file is
 * attached. Log's state is shared by the whole process, so the stderr switch is restored in a
 * finally and Dispose clears the file after each test.
 */
using Bubbles.Platform.Logging;
using Xunit;

namespace Bubbles.Tests.Platform.Logging;

public class LogFileTests : TempFolders
{
    // Not made yet: the log makes its own folder.
    private readonly string folder;

    public LogFileTests() => folder = Path.Combine(Temp(), "log");

    public override void Dispose()
    {
        // Tests that closed Log.File themselves arrive here with it still set, so a second Dispose
        // has to be harmless. Clearing the reference keeps a closed file from reaching the next
        // test.
        Log.File?.Dispose();
        Log.File = null;
        base.Dispose();
    }

    private string Current => Path.Combine(folder, "bubbles.log");
    private string Old => Current + ".1";

    [Fact]
    public void Each_run_starts_a_fresh_file_and_keeps_only_the_last_one_beside_it()
    {
        // Three runs are the fewest that show a file being dropped: run 2 moves run 1 to the old
        // file, then run 3 moves run 2 there and run 1 is gone.
        for (int run = 1; run <= 3; run++)
        {
            var f = LogFile.Open(folder, out var problem);
            Assert.Null(problem);
            Assert.True(f!.Write("info: run " + run));
            f.Dispose();
        }

        Assert.EndsWith(" info: run 3", File.ReadAllText(Current).TrimEnd());
        Assert.EndsWith(" info: run 2", File.ReadAllText(Old).TrimEnd());
        // Lock files may stay in the folder and are not counted. The names are sorted because
        // GetFiles promises no order.
        Assert.Equal(new[] { "bubbles.log", "bubbles.log.1" }, Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !n!.EndsWith(".lock", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_games_starting_together_both_get_their_log_and_neither_loses_the_others_lines()
    {
        Directory.CreateDirectory(folder);
        // Failures are gathered here and asserted at the end, since an exception thrown on a plain
        // thread would end the process instead of failing the test.
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        // A clash between two starts depends on timing, so one round proves little.
        for (int round = 0; round < 150; round++)
        {
            // Leaves an earlier log in place, so that both starts find a file to move aside.
            File.WriteAllText(Current, "the last run\n");
            using var both = new Barrier(2);
            var games = Enumerable.Range(0, 2).Select(g => new Thread(() =>
            {
                // Holds each thread until the other is here too, so that the two opens overlap as
                // closely as possible.
                both.SignalAndWait();
                var f = LogFile.Open(folder, out var problem);
                if (f == null) problems.Add(problem!);
                else if (!f.Write("info: game " + g)) problems.Add("game " + g + " could not write");
                f?.Dispose();
            })).ToList();
            games.ForEach(t => t.Start());
            games.ForEach(t => t.Join());
            // Each game's line is in one of the two files, whole: none was cut by the other's start.
            var lines = File.ReadAllText(Current) + File.ReadAllText(Old);
            // The line break is part of the match, so a line cut short at its end counts as lost.
            for (int g = 0; g < 2; g++)
                if (!lines.Contains(" info: game " + g + "\n")) problems.Add("round " + round + ": the line of game " + g + " is lost");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_long_run_moves_on_so_the_files_stay_small()
    {
        // A line with a three-digit number takes 57 bytes with its time and line break, so 18 of
        // them, 1026 bytes, pass the limit. The 500 lines therefore move the file on many times.
        var f = LogFile.Open(folder, out _, maxBytes: 1000)!;
        for (int i = 0; i < 500; i++) f.Write("info: hit point (0.0, " + i + ", 0.0)");
        f.Dispose();

        Assert.InRange(new FileInfo(Current).Length, 1, 1100);
        // The lower bound shows that a file is left only once it has reached the limit; the upper
        // one allows for the line that crossed it.
        Assert.InRange(new FileInfo(Old).Length, 1000, 1100);
        Assert.Contains("(0.0, 499, 0.0)", File.ReadAllText(Current));
    }

    [Fact]
    public void Every_level_reaches_the_file_with_its_time_and_level()
    {
        Log.File = LogFile.Open(folder, out _);
        bool wasToStderr = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            Log.Info("hit point (1.0, 2.0, 0.0)");
            Log.Warning("no sound device");
            Log.Error("smthing wrong");
        }
        finally { Log.ToStderr = wasToStderr; }
        Log.File!.Dispose();

        var lines = File.ReadAllLines(Current);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info: hit point \(1\.0, 2\.0, 0\.0\)$", lines[0]);
        Assert.EndsWith(" warning: no sound device", lines[1]);
        Assert.EndsWith(" error: smthing wrong", lines[2]);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_file_and_says_why()
    {
        Directory.CreateDirectory(folder);
        var blocked = Path.Combine(folder, "state");
        // A plain file in the middle of the path makes creating the folder below it fail.
        File.WriteAllText(blocked, "a file where the folder should be");

        var f = LogFile.Open(Path.Combine(blocked, "bubbles"), out var problem);

        Assert.Null(f);
        Assert.Contains(blocked, problem);
    }

    [Fact]
    public void Lines_said_while_the_file_opens_go_into_it_first_in_order_with_their_own_times()
    {
        Quietly(() =>
        {
            Log.HoldForFile();
            Log.Warning("window settings file could not be read");
            Thread.Sleep(30);
            Log.Info("desktop scale 2");
            var said = DateTime.UtcNow;
            // Puts the attaching clearly later than the moment in "said", so a held line stamped
            // only when the file took it would fail the time check.
            Thread.Sleep(30);
            var file = LogFile.Open(folder, out _);
            Log.Attach(file);
            Log.Warning("no sound device");
            Log.Attach(null);
            // Nothing is held once the file is attached, nor after it is dropped.
            Log.Info("after");
            file!.Dispose();

            var lines = File.ReadAllLines(Current);
            Assert.Equal(3, lines.Length);
            Assert.EndsWith(" warning: window settings file could not be read", lines[0]);
            Assert.EndsWith(" info: desktop scale 2", lines[1]);
            Assert.EndsWith(" warning: no sound device", lines[2]);
            // The held line keeps the time it was said at, not the time the file took it.
            var heldAt = DateTime.Parse(lines[1][..24], System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
            Assert.True(heldAt <= said, lines[1] + " is later than " + said.ToString("O"));
        });
    }

    /// <summary>
    /// Runs the action with stderr output off and restores the switch even when an assertion inside
    /// throws.
    /// </summary>
    private static void Quietly(Action say)
    {
        bool wasToStderr = Log.ToStderr;
        Log.ToStderr = false;
        try { say(); }
        finally { Log.ToStderr = wasToStderr; }
    }

    [Fact]
    public void Held_lines_are_dropped_when_no_file_could_be_opened()
    {
        Quietly(() =>
        {
            Log.HoldForFile();
            Log.Warning("said before");
            // Attaching null ends the holding and discards what was held, so the real file
            // attached next gets only the later line.
            Log.Attach(null);
            Log.Attach(LogFile.Open(folder, out _));
            Log.Warning("said after");
        });
        Log.File!.Dispose();

        // Single fails if the held line turns up as well.
        Assert.EndsWith(" warning: said after", Assert.Single(File.ReadAllLines(Current)));
    }
}
