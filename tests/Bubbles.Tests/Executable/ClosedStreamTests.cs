using System.Net;
using System.Net.Sockets;
using Bubbles.Tests.Install;
using Xunit;

namespace Bubbles.Tests.Executable;

/// <summary>Standard streams the game was started without, and a display that never answers.</summary>
public sealed class ClosedStreamTests : TempFolders
{
    /// <summary>The JIT build, and the native one where a test run has it (commands, not the shell's game function: timeout runs them).</summary>
    private static IEnumerable<string> Builds =>
        new[] { "\"$BUBBLES_DOTNET\" \"$BUBBLES_DLL\"" }.Concat(NativeBuildFactAttribute.Folder is string native ? new[] { "\"" + native + "/Bubbles\"" } : []);

    [XvfbTheory]
    [InlineData("2>&-")]
    [InlineData(">&- 2>&-")]
    [InlineData("<&- >&- 2>&-")]
    public void A_window_run_with_closed_streams_plays_to_its_end_and_exits_zero(string closed)
    {
        foreach (var game in Builds)
        {
            var data = Temp();
            // A warning at every start: it must go nowhere, not into the X connection.
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"ScoreCollect\": 3, \"ScoreAvoid\": \"x\"}");

            // The streams are closed for the game alone; a hang ends at the time limit (exit 124).
            var r = GameProcess.UnderXvfb("timeout 30 " + game + " --frames 10 --data-dir \"" + data + "\" " + closed + "; echo \"exit $?\"");

            Assert.True(r.Stdout.Trim() == "exit 0", game + " " + closed + ": " + r.Stdout + string.Join(" | ", r.StderrLines));
            Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
            Assert.True(File.Exists(Path.Combine(data, "window.json")), "the run did not reach its end");
        }
    }

    [Fact]
    public async Task An_X_server_that_takes_the_connection_and_never_answers_is_named_in_one_line()
    {
        // A listener on an X display's port that accepts and then says nothing.
        TcpListener? listener = null;
        int display = 0;
        for (int tries = 0; listener == null; tries++)
        {
            display = Random.Shared.Next(200, 3000);
            try
            {
                listener = new TcpListener(IPAddress.Loopback, 6000 + display);
                listener.Start();
            }
            catch (SocketException) when (tries < 20) { listener = null; }
        }
        var held = new List<Socket>();
        using var stop = new CancellationTokenSource();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await listener.AcceptSocketAsync(stop.Token)); }
            catch (OperationCanceledException) { }
        });
        try
        {
            var r = GameProcess.Run(new[] { "--frames", "1" }, e =>
            {
                e["DISPLAY"] = "127.0.0.1:" + display;
                e.Remove("WAYLAND_DISPLAY");
                e.Remove("XAUTHORITY");
            });

            Assert.Equal(1, r.ExitCode);
            var line = Assert.Single(r.StderrLines);
            Assert.Contains("X display \"127.0.0.1:" + display + "\" does not answer", line);
            Assert.NotEmpty(held);   // it did connect: the silence was the server's
        }
        finally
        {
            stop.Cancel();
            await accepting;
            listener.Stop();
            foreach (var s in held) s.Dispose();
        }
    }
}
