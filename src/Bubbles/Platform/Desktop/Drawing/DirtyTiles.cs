using Raylib_cs;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// Which parts of the screen a frame changes: the screen cut into square tiles, a tile marked
/// where a quad of the last frame and the quad in the same place of this frame's list differ
/// and either covers it. A pixel whose covering quads, in order, are the same in both frames
/// looks the same, so only marked tiles need drawing again.
/// </summary>
internal sealed class DirtyTiles
{
    public const int Tile = 32;

    private bool[] marked = Array.Empty<bool>();
    private int cols, rows, width, height;

    public int Marked { get; private set; }
    public int Total => cols * rows;

    /// <summary>The frames before this one whose changes are kept, for back buffers a few frames old.</summary>
    public const int Kept = 3;
    private readonly bool[][] past = new bool[Kept][];
    private readonly bool[] pastAll = new bool[Kept];
    private int pastCount, pastNext;
    private bool started;

    /// <summary>A grid over a screen of this size, with no frames before.</summary>
    public void Reset(int screenWidth, int screenHeight)
    {
        width = Math.Max(0, screenWidth);
        height = Math.Max(0, screenHeight);
        cols = (width + Tile - 1) / Tile;
        rows = (height + Tile - 1) / Tile;
        if (marked.Length < cols * rows) marked = new bool[cols * rows];
        for (int i = 0; i < Kept; i++)
            if (past[i] == null || past[i].Length < cols * rows) past[i] = new bool[cols * rows];
        pastCount = 0;
        started = false;
        Array.Clear(marked, 0, cols * rows);
        Marked = 0;
    }

    /// <summary>A new frame: the last frame's changes are kept, and the grid is clean.</summary>
    public void Begin()
    {
        if (started)
        {
            Array.Copy(marked, past[pastNext], cols * rows);
            pastAll[pastNext] = Marked == Total;
            pastNext = (pastNext + 1) % Kept;
            pastCount = Math.Min(Kept, pastCount + 1);
        }
        started = true;
        Array.Clear(marked, 0, cols * rows);
        Marked = 0;
    }

    /// <summary>
    /// Adds the changes of the frames before this one that a back buffer this many frames old
    /// lacks. False when they are not known (an age of 0, or older than the frames kept).
    /// </summary>
    public bool SinceFrames(int age)
    {
        if (age < 1 || age - 1 > pastCount) return false;
        for (int k = 1; k < age; k++)
        {
            int slot = ((pastNext - k) % Kept + Kept) % Kept;
            if (pastAll[slot]) return false;
            var p = past[slot];
            for (int i = 0; i < cols * rows; i++)
                if (p[i] && !marked[i]) { marked[i] = true; Marked++; }
        }
        return true;
    }

    public void MarkAll()
    {
        for (int i = cols * rows - 1; i >= 0; i--) marked[i] = true;
        Marked = cols * rows;
    }

    /// <summary>Every tile the rectangle's pixels touch, with a pixel to spare for filtering at its edges.</summary>
    public void Mark(in Rectangle r)
    {
        if (!(r.Width > 0 && r.Height > 0)) return;   // also drops NaN
        float x0 = MathF.Floor(r.X) - 1, y0 = MathF.Floor(r.Y) - 1;
        float x1 = MathF.Ceiling(r.X + r.Width) + 1, y1 = MathF.Ceiling(r.Y + r.Height) + 1;
        if (x1 <= 0 || y1 <= 0 || x0 >= width || y0 >= height) return;
        int c0 = (int)MathF.Max(0, x0) / Tile, r0 = (int)MathF.Max(0, y0) / Tile;
        int c1 = Math.Min(cols - 1, ((int)MathF.Min(width, x1) - 1) / Tile);
        int r1 = Math.Min(rows - 1, ((int)MathF.Min(height, y1) - 1) / Tile);
        for (int y = r0; y <= r1; y++)
            for (int x = c0; x <= c1; x++)
            {
                ref bool m = ref marked[y * cols + x];
                if (!m) { m = true; Marked++; }
            }
    }

    /// <summary>Lookahead for a run of quads that came or went: a panel's nine slices, a label with its bubble.</summary>
    public const int Realign = 16;

    /// <summary>
    /// Marks where the two frames' lists differ. The quads found in both lists, in the same order,
    /// are left out; every other quad marks its tiles. A quad that comes or goes (a bubble off
    /// the screen's edge, a focus ring) puts those after it out of step, so the lists are matched
    /// from both ends, and a run of up to <see cref="Realign"/> quads that came or went in between
    /// is stepped over: the rest lines up again and only what changed is marked.
    /// </summary>
    public void Compare(ReadOnlySpan<Quad> before, ReadOnlySpan<Quad> now)
    {
        int head = 0;
        while (head < before.Length && head < now.Length && before[head].Same(now[head])) head++;
        int i = before.Length, j = now.Length;
        while (i > head && j > head && before[i - 1].Same(now[j - 1])) { i--; j--; }
        before = before[head..i];
        now = now[head..j];
        i = j = 0;
        while (i < before.Length && j < now.Length)
        {
            if (before[i].Same(now[j])) { i++; j++; continue; }
            // As many as the lists' lengths differ by may have come (or gone) here.
            int came = Math.Min(Realign, (now.Length - j) - (before.Length - i));
            int gone = Math.Min(Realign, (before.Length - i) - (now.Length - j));
            int skip = Find(before[i], now.Slice(j + 1, Math.Max(0, came)));
            if (skip >= 0)
            {
                for (int k = 0; k <= skip; k++) Mark(now[j + k].Dest);
                j += skip + 1;
                continue;
            }
            skip = Find(now[j], before.Slice(i + 1, Math.Max(0, gone)));
            if (skip >= 0)
            {
                for (int k = 0; k <= skip; k++) Mark(before[i + k].Dest);
                i += skip + 1;
                continue;
            }
            Mark(before[i].Dest);
            Mark(now[j].Dest);
            i++;
            j++;
        }
        for (; i < before.Length; i++) Mark(before[i].Dest);
        for (; j < now.Length; j++) Mark(now[j].Dest);
    }

    private static int Find(in Quad q, ReadOnlySpan<Quad> among)
    {
        for (int k = 0; k < among.Length; k++)
            if (among[k].Same(q)) return k;
        return -1;
    }

    /// <summary>
    /// The marked tiles as few rectangles: runs of marked tiles in a row, joined with the same
    /// run in the rows below. Clipped to <paramref name="clip"/>.
    /// </summary>
    public void Rectangles(List<PixelRect> into, in PixelRect clip)
    {
        into.Clear();
        open.Clear();
        for (int y = 0; y < rows; y++)
        {
            next.Clear();
            int x = 0;
            while (x < cols)
            {
                if (!marked[y * cols + x]) { x++; continue; }
                int start = x;
                while (x < cols && marked[y * cols + x]) x++;
                int found = -1;
                for (int k = 0; k < open.Count; k++)
                    if (open[k].X == start && open[k].Width == x - start) { found = k; break; }
                if (found >= 0)
                {
                    next.Add(open[found] with { Height = open[found].Height + 1 });
                    open.RemoveAt(found);
                }
                else next.Add(new PixelRect(start, y, x - start, 1));
            }
            // Runs of the row above that did not go on are finished.
            into.AddRange(open);
            (open, next) = (next, open);
        }
        into.AddRange(open);
        open.Clear();
        // Tiles to pixels, clipped.
        int w = 0;
        for (int i = 0; i < into.Count; i++)
        {
            var t = into[i];
            int x0 = Math.Max(clip.X, t.X * Tile), y0 = Math.Max(clip.Y, t.Y * Tile);
            int x1 = Math.Min(clip.X + clip.Width, (t.X + t.Width) * Tile);
            int y1 = Math.Min(clip.Y + clip.Height, (t.Y + t.Height) * Tile);
            if (x1 > x0 && y1 > y0) into[w++] = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
        into.RemoveRange(w, into.Count - w);
    }

    private List<PixelRect> open = new(), next = new();
}
