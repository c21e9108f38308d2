using Bubbles.Platform.Desktop.Drawing;
using Raylib_cs;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Drawing;

/// <summary>Which tiles of a 256x128 screen (8x4 tiles of 32 pixels) a change between two frames marks.</summary>
public class DirtyTilesTests
{
    /// <summary>
    /// The defaults give quads that differ only in what a case names. Stamp tells apart different
    /// contents under one texture id.
    /// </summary>
    private static Quad Q(float x, float y, float w = 20, float h = 20, uint tex = 5, long stamp = 0, byte alpha = 255) => new()
    {
        Texture = new Texture2D { Id = tex, Width = 64, Height = 64 },
        Stamp = stamp,
        Source = new Rectangle(0, 0, 64, 64),
        Dest = new Rectangle(x, y, w, h),
        Tint = new Color((byte)255, (byte)255, (byte)255, alpha),
    };

    /// <summary>
    /// Covers x 70 to 110 and y 70 to 90, so columns 2 and 3 of row 2. Most cases keep it after the
    /// changed quad, to show that a shift in the list alone does not mark it.
    /// </summary>
    private static readonly Quad Panel = Q(70, 70, 40, 20, tex: 9);

    // Tiles as rows top to bottom, '#' marked.
    private static readonly Dictionary<string, (Quad[] before, Quad[] now)> Frames = new()
    {
        ["nothing changes"] = (new[] { Q(5, 5), Panel }, new[] { Q(5, 5), Panel }),
        ["a quad moves: where it was and where it is"] = (new[] { Q(5, 5), Panel }, new[] { Q(200, 100), Panel }),
        ["a fade in place"] = (new[] { Q(40, 40), Panel }, new[] { Q(40, 40, alpha: 128), Panel }),
        ["the same texture painted anew (a label's text)"] = (new[] { Panel }, new[] { Q(70, 70, 40, 20, tex: 9, stamp: 3) }),
        ["an id handed on to another texture"] = (new[] { Q(5, 5, tex: 7, stamp: 1) }, new[] { Q(5, 5, tex: 7, stamp: 2) }),
        ["a quad goes: the one after it is not marked"] = (new[] { Q(5, 5), Panel }, new[] { Panel }),
        ["a quad comes between two that stay"] = (new[] { Q(5, 5), Panel }, new[] { Q(5, 5), Q(200, 100), Panel }),
        ["a quad moves and a ring of four comes after it"] =
            (new[] { Q(5, 5), Panel }, new[] { Q(40, 5), Q(200, 100), Q(230, 100), Q(200, 70), Q(230, 70), Panel }),
        ["two swap places: one marks where both are"] = (new[] { Q(5, 5), Panel }, new[] { Panel, Q(5, 5) }),
        ["a quad comes at the end"] = (new[] { Q(5, 5) }, new[] { Q(5, 5), Q(230, 5) }),
        ["off screen marks nothing"] = (new[] { Q(5, 5) }, new[] { Q(5, 5), Q(400, 5), Q(-50, -50) }),
        ["an empty quad marks nothing"] = (new[] { Q(5, 5) }, new[] { Q(5, 5), Q(100, 100, 0, 0) }),
    };

    /// <summary>
    /// Worked example: the quad that moves from (5, 5) to (200, 100) is 20 wide and high. It marks
    /// column 0, row 0 where it was, and column 6, row 3 where it is now, since 200 / 32 is 6 and
    /// 100 / 32 is 3. The swap marks both places even though the two quads do not overlap.
    /// </summary>
    [Theory]
    [InlineData("nothing changes", "........|........|........|........")]
    [InlineData("a quad moves: where it was and where it is", "#.......|........|........|......#.")]
    [InlineData("a fade in place", "........|.#......|........|........")]
    [InlineData("the same texture painted anew (a label's text)", "........|........|..##....|........")]
    [InlineData("an id handed on to another texture", "#.......|........|........|........")]
    [InlineData("a quad goes: the one after it is not marked", "#.......|........|........|........")]
    [InlineData("a quad comes between two that stay", "........|........|........|......#.")]
    [InlineData("a quad moves and a ring of four comes after it", "##......|........|......##|......##")]
    [InlineData("two swap places: one marks where both are", "#.......|........|..##....|........")]
    [InlineData("a quad comes at the end", ".......#|........|........|........")]
    [InlineData("off screen marks nothing", "........|........|........|........")]
    [InlineData("an empty quad marks nothing", "........|........|........|........")]
    public void A_change_marks_the_tiles_under_both_frames_quads(string what, string expected)
    {
        var (before, now) = Frames[what];
        var t = new DirtyTiles();
        t.Reset(256, 128);
        t.Begin();
        t.Compare(before, now);
        Assert.True(expected == Picture(t), what + ": " + Picture(t));
    }

    /// <summary>
    /// Draws the marked tiles as text by reading back the rectangles, so joining tiles is tested
    /// along with marking. The view is the whole screen, so nothing is clipped away.
    /// </summary>
    private static string Picture(DirtyTiles t)
    {
        var rects = new List<PixelRect>();
        t.Rectangles(rects, new PixelRect(0, 0, 256, 128));
        var rows = new char[4][];
        for (int y = 0; y < 4; y++) rows[y] = "........".ToCharArray();
        foreach (var r in rects)
            for (int y = r.Y / 32; y < (r.Y + r.Height + 31) / 32; y++)
                for (int x = r.X / 32; x < (r.X + r.Width + 31) / 32; x++)
                {
                    // Rectangles must not overlap, or a tile would be drawn twice and see-through
                    // quads would blend twice.
                    Assert.True(rows[y][x] == '.', "tile " + x + "," + y + " is in two rectangles");
                    rows[y][x] = '#';
                }
        return string.Join("|", rows.Select(r => new string(r)));
    }

    /// <summary>
    /// Whatever came, went, moved or changed, a tile left unmarked has the same quads over it, in
    /// the same order, in both frames: it would be drawn the same, so keeping it is right.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 30)]
    [InlineData(3, 90)]
    public void A_tile_left_unmarked_is_covered_by_the_same_quads_in_both_frames(int seed, int count)
    {
        // A fixed seed repeats the same edits, so the seed and round in a failure message are
        // enough to find it again.
        var rng = new Random(seed);
        // Quads may hang over the screen's edges, and only three texture ids are used, so many
        // quads resemble each other and are harder to match between the frames.
        Quad Any() => Q(rng.Next(-20, 250), rng.Next(-20, 120), rng.Next(1, 60), rng.Next(1, 60), tex: (uint)rng.Next(1, 4));
        var before = Enumerable.Range(0, count).Select(_ => Any()).ToList();
        for (int round = 0; round < 300; round++)
        {
            var now = new List<Quad>(before);
            // From none to four edits a round; with none, both frames are equal.
            for (int edits = rng.Next(0, 5); edits > 0; edits--)
            {
                // May equal the count, which is a valid place to insert but not to read. The cases
                // that replace a quad check for this, and an edit whose check fails is simply left
                // out.
                int at = rng.Next(now.Count + 1);
                switch (rng.Next(5))
                {
                    case 0: now.Insert(at, Any()); break;
                    // Adds a run of 2 to 19 quads, far more than a search of the next few entries
                    // would step over.
                    case 1: for (int k = rng.Next(2, 20); k > 0; k--) now.Insert(Math.Min(at, now.Count), Any()); break;
                    // Start and length are both held inside the list: with 6 quads and at = 6, the
                    // start becomes 5 and one quad goes.
                    case 2 when now.Count > 0: now.RemoveRange(Math.Min(at, now.Count - 1), Math.Min(rng.Next(1, 20), now.Count - Math.Min(at, now.Count - 1))); break;
                    // Moves sideways by up to 3 pixels, often within the same tiles. The quad is
                    // built anew, so a changed alpha returns to 255.
                    case 3 when at < now.Count: now[at] = Q(now[at].Dest.X + rng.Next(-3, 4), now[at].Dest.Y, now[at].Dest.Width, now[at].Dest.Height, tex: now[at].Texture.Id); break;
                    case 4 when at < now.Count: now[at] = now[at] with { Tint = new Color((byte)255, (byte)255, (byte)255, (byte)rng.Next(256)) }; break;
                }
            }
            // A new object each round, so marks from earlier rounds cannot hide a missed change.
            var t = new DirtyTiles();
            t.Reset(256, 128);
            t.Begin();
            t.Compare(before.ToArray(), now.ToArray());
            var marked = Picture(t).Split('|');
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 8; x++)
                {
                    // Marking too much costs only drawing time, so marked tiles are not checked
                    // here; the named cases pin those down.
                    if (marked[y][x] == '#') continue;
                    // The order counts as well as the set, because overlapping quads blend
                    // differently when drawn in another order.
                    Assert.True(Over(before, x, y).SequenceEqual(Over(now, x, y)),
                        "seed " + seed + ", round " + round + ": tile " + x + "," + y + " left unmarked, but what covers it changed");
                }
            before = now;
        }
    }

    /// <summary>The quads that touch a tile, a pixel to spare round each as marking takes it.</summary>
    private static IEnumerable<Quad> Over(List<Quad> quads, int tx, int ty) => quads.Where(q =>
        q.Dest.X - 1 < (tx + 1) * 32 && q.Dest.X + q.Dest.Width + 1 > tx * 32 &&
        q.Dest.Y - 1 < (ty + 1) * 32 && q.Dest.Y + q.Dest.Height + 1 > ty * 32);

    [Fact]
    public void Marked_tiles_join_into_few_rectangles_clipped_to_the_view()
    {
        var t = new DirtyTiles();
        t.Reset(256, 128);
        t.Begin();
        t.Mark(new Rectangle(40, 8, 40, 80));    // columns 1-2, rows 0-2
        t.Mark(new Rectangle(200, 40, 10, 10));  // column 6, row 1
        var rects = new List<PixelRect>();
        // The view covers x 40 to 216. The first block, x 32 to 96, loses 8 pixels on its left and
        // keeps 56; the second, x 192 to 224, loses 8 on its right and keeps 24.
        t.Rectangles(rects, new PixelRect(40, 0, 176, 128));
        // Sorted by x, so the test does not depend on the order in which the rectangles come.
        Assert.Equal(new[] { new PixelRect(40, 0, 56, 96), new PixelRect(192, 32, 24, 32) },
            rects.OrderBy(r => r.X).ToArray());
        Assert.Equal(4 * 8, t.Total);
    }

    [Theory]
    [InlineData(1, true, "........|........|......#.|........")]   // the last frame: this frame's change only
    [InlineData(2, true, "#.......|........|......#.|........")]   // a frame older: the change before too
    [InlineData(3, true, "#.......|.#......|......#.|........")]
    [InlineData(4, false, "")]                                      // from before the frame drawn whole
    [InlineData(5, false, "")]                                      // from before it too, and older than the frames kept
    [InlineData(0, false, "")]                                      // unknown
    public void An_older_back_buffer_also_lacks_the_changes_of_the_frames_since(int age, bool known, string expected)
    {
        var t = new DirtyTiles();
        t.Reset(256, 128);
        t.Begin();
        t.MarkAll();                                   // the first frame: drawn whole
        // Oldest first: (40, 40) falls in column 1, row 1 and (5, 5) in column 0, row 0. Age 2
        // therefore adds only the second, and age 3 adds both.
        foreach (var at in new[] { (40f, 40f), (5f, 5f) })
        {
            t.Begin();
            t.Mark(new Rectangle(at.Item1, at.Item2, 20, 20));
        }
        t.Begin();
        t.Mark(new Rectangle(200, 70, 20, 20));        // this frame
        // Must run before Picture: it adds the older frames' marks to those that Rectangles
        // returns. When it answers false there is no partial map to read, and the caller has to
        // draw everything.
        Assert.Equal(known, t.SinceFrames(age));
        if (known) Assert.Equal(expected, Picture(t));
    }

    /// <summary>
    /// Only the changes of the last frames are kept: a back buffer older than they reach is drawn
    /// whole, though no frame among them was. Frame n before this one marks column n-1 of the top
    /// row; this frame marks the bottom right tile.
    /// </summary>
    [Theory]
    [InlineData(6, 4, "...###..|........|........|.......#")]   // the oldest the kept frames bring up to date
    [InlineData(6, 5, null)]                                     // one frame older than they reach
    [InlineData(6, 9, null)]
    [InlineData(1, 2, "#.......|........|........|.......#")]   // one frame since the start: all that is known
    [InlineData(1, 3, null)]                                     // older than the start
    public void A_back_buffer_older_than_the_frames_kept_is_drawn_whole(int framesBefore, int age, string? expected)
    {
        var t = new DirtyTiles();
        t.Reset(256, 128);
        for (int n = 0; n < framesBefore; n++)
        {
            t.Begin();
            t.Mark(new Rectangle(n * 32 + 5, 5, 20, 20));
        }
        t.Begin();
        t.Mark(new Rectangle(229, 101, 20, 20));
        Assert.Equal(expected != null, t.SinceFrames(age));
        if (expected != null) Assert.Equal(expected, Picture(t));
    }

    [Fact]
    public void A_back_buffer_from_before_a_whole_redraw_is_drawn_whole()
    {
        var t = new DirtyTiles();
        t.Reset(256, 128);
        t.Begin();
        t.MarkAll();
        t.Begin();
        t.Mark(new Rectangle(5, 5, 20, 20));
        // Two frames old: it predates the frame drawn whole, whose changes are everything.
        Assert.False(t.SinceFrames(2));
        // One frame old needs only the latest mark, so the whole redraw before it does not matter,
        // nor does the refused request just above.
        Assert.True(t.SinceFrames(1));
    }
}
