using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Xunit;

namespace Bubbles.Tests.GameModes;

/// <summary>The day's game: every player gets the same bubbles on the same stage, whatever came before.</summary>
public sealed class DayGameTests : TempFolders
{
    // Day #3 names Pick.
    private static readonly Challenge PickDay = Challenge.Of(new DateOnly(2027, 1, 3));

    /// <summary>A bubble as it came up: where, what colour, which way it heads.</summary>
    private readonly record struct Seen(Vector3 At, Color Colour, int Dx, int Dy);

    /// <summary>Runs one frame and notes each bubble that came up in it, under the stage it came up in.</summary>
    private static void FrameNoting(GameFixture<GameControl_3> g, Dictionary<int, List<Seen>> seen, HashSet<GameObject> known)
    {
        g.Host.Frame();
        // Bubbles are made again from removed ones: one not here last frame is new.
        var now = g.Bubbles();
        known.IntersectWith(now);
        foreach (var b in now)
        {
            if (!known.Add(b)) continue;
            var list = seen.TryGetValue(g.Controller.stage, out var l) ? l : seen[g.Controller.stage] = new List<Seen>();
            var move = b.GetComponent<BubbleMovement>()!;
            list.Add(new Seen(b.transform.position, b.GetComponent<ShapeRenderer>()!.color, move.Dx, move.Dy));
        }
    }

    private static void RunNoting(GameFixture<GameControl_3> g, Dictionary<int, List<Seen>> seen, HashSet<GameObject> known, Func<bool> until)
    {
        for (int i = 0; !until(); i++)
        {
            Assert.True(i < 5000);
            FrameNoting(g, seen, known);
        }
    }

    /// <summary>Pops every bubble of the stage, one press each, waiting some frames between them.</summary>
    private static void PopAll(GameFixture<GameControl_3> g, Dictionary<int, List<Seen>> seen, HashSet<GameObject> known, int wait)
    {
        foreach (var b in g.Bubbles())
        {
            for (int i = 0; i < wait; i++) FrameNoting(g, seen, known);
            var at = g.Screen(b.transform.position);
            g.Host.MouseDown(at);
            FrameNoting(g, seen, known);
            g.Host.MouseUp(at);
            FrameNoting(g, seen, known);
        }
    }

    [Fact]
    public void Two_players_get_the_same_bubbles_on_the_same_stages_whatever_they_did_before()
    {
        // Player one: a fast player at 60 frames a second, data of their own.
        var a = new GameFixture<GameControl_3>("Game_3", PrefsStore.Open(Temp()), seed: 3, day: PickDay);
        var seenA = new Dictionary<int, List<Seen>>();
        var knownA = new HashSet<GameObject>();
        a.CloseInfoPanel();
        for (int stage = 1; stage <= 3; stage++)
        {
            RunNoting(a, seenA, knownA, () => a.Controller.spawned && a.Controller.stage == stage);
            PopAll(a, seenA, knownA, wait: 0);
        }
        RunNoting(a, seenA, knownA, () => a.Controller.stage == 4 && a.Controller.spawned);

        // Player two: another folder and seed, 50 frames a second, slow on the how-to panel,
        // taps beside the bubbles, loses stage 2 and spends a life on it.
        var b = new GameFixture<GameControl_3>("Game_3", PrefsStore.Open(Temp()), seed: 991, day: PickDay);
        b.Host.Step = 1f / 50f;
        var seenB = new Dictionary<int, List<Seen>>();
        var knownB = new HashSet<GameObject>();
        b.Host.Frame(90);
        b.CloseInfoPanel();
        RunNoting(b, seenB, knownB, () => b.Controller.spawned);
        b.Host.Click(b.Screen(new Vector3(0, -4.5f, 0)));
        b.Host.Click(b.Screen(new Vector3(2.5f, 4f, 0)));
        PopAll(b, seenB, knownB, wait: 17);
        Assert.Equal(1, b.Controller.bubblesPopped);
        RunNoting(b, seenB, knownB, () => b.Controller.stage == 2 && b.Controller.spawned);
        var firstGo = seenB[2].ToList();
        RunNoting(b, seenB, knownB, () => b.Controller.gameOverInterface.ActiveSelf);
        b.Host.ClickButton("lifeButton");
        Assert.Equal("x2", b.Controller.GetLifeLabel());
        seenB.Remove(2);
        RunNoting(b, seenB, knownB, () => b.Controller.spawned);
        Assert.Equal(firstGo, seenB[2]);
        PopAll(b, seenB, knownB, wait: 5);
        RunNoting(b, seenB, knownB, () => b.Controller.stage == 3 && b.Controller.spawned);
        PopAll(b, seenB, knownB, wait: 30);
        RunNoting(b, seenB, knownB, () => b.Controller.stage == 4 && b.Controller.spawned);

        for (int stage = 1; stage <= 4; stage++)
        {
            Assert.Equal(stage, seenA[stage].Count);
            Assert.Equal(seenA[stage], seenB[stage]);
        }
        // Not one layout over and over: the stages differ, and so do the days.
        Assert.NotEqual(seenA[3][0], seenA[4][0]);
        var other = new GameFixture<GameControl_3>("Game_3", seed: 3, day: Challenge.Of(new DateOnly(2027, 1, 9)));
        other.CloseInfoPanel();
        other.WaitForSpawned();
        Assert.NotEqual(seenA[1][0].At, other.Bubbles()[0].transform.position);
    }

    [Fact]
    public void Normal_play_keeps_its_own_seeds()
    {
        Vector3 FirstBubble(Challenge? day)
        {
            var g = new GameFixture<GameControl_3>("Game_3", seed: 3, day: day);
            g.CloseInfoPanel();
            g.WaitForSpawned();
            return g.Bubbles()[0].transform.position;
        }
        var normal = FirstBubble(null);
        Assert.Equal(normal, FirstBubble(null));
        Assert.NotEqual(normal, FirstBubble(PickDay));
    }

    [Theory]
    [InlineData("2027-01-01", 1, "Collect")]
    [InlineData("2027-01-03", 3, "Pick")]
    [InlineData("2027-01-06", 6, "Raining Bubbles")]
    [InlineData("2027-01-07", 7, "Collect")]
    [InlineData("2027-03-01", 60, "Raining Bubbles")]
    [InlineData("2026-12-31", 1, "Collect")]
    public void A_date_names_its_number_and_mode(string date, int number, string mode)
    {
        var day = Challenge.Of(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(number, day.Number);
        Assert.Equal(mode, day.Mode.Title);
        Assert.Equal(Challenge.Of(day.Date), day);
    }
}
