using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Desktop.Labels;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Bubbles.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// Step 7 of a frame: the frame's quads (<see cref="FrameQuads"/>) drawn over the sky, only where
/// they changed when the back buffer is known to hold the frames before.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private readonly FrameQuads quads;
    private long frame;
    private Shader flat;

    /// <param name="ahead">The first scene's labels, painted while the window opened, if they were.</param>
    public FramePainter(PaintedLabels? ahead = null) => quads = new FrameQuads(ahead);

    /// <summary>See <see cref="LabelTextures.Report"/>.</summary>
    public Action<Text, Rectangle, int, int, float, float>? TextReport
    {
        set => quads.TextReport = value;
    }

    /// <summary>
    /// The frame is first written down as a list of quads (label textures are painted then).
    /// Where the window keeps its back buffer from frame to frame, only the tiles where that
    /// list differs from the lists of the frames since are drawn again: an idle menu, where a
    /// few faint discs drift, redraws a small part of the screen. Where that is not known, the
    /// frame is drawn the same way into a canvas of the painter's own (see
    /// <see cref="FrameCanvas"/>), copied whole to the back buffer. When most of the screen
    /// changes, the whole frame is drawn.
    /// </summary>
    /// <param name="notes">False: the frame is drawn for a picture of the window, without notes.</param>
    public void Draw(World world, in Viewport view, bool notes = true)
    {
        frame++;
        (before, now) = (now, before);
        now.Clear();
        quads.Collect(world, view, now, frame, notes);
        // Under a full-screen picture (an advert) the scene behind neither shows nor changes a tile.
        if (quads.Cover > 0) now.HideBefore(quads.Cover);

        int w = GetRenderWidth(), h = GetRenderHeight();
        var cam = Camera.main;
        var (skyTop, skyBottom) = cam == null ? (bars, bars) : (Opaque(cam.skyTop), Opaque(cam.skyBottom));
        // The sky is under every quad and no quad itself: a new sky is a new frame.
        bool moved = view.X != drawnView.X || view.Y != drawnView.Y || view.Width != drawnView.Width ||
                     view.Height != drawnView.Height || w != screenW || h != screenH ||
                     !Same(skyTop, this.skyTop) || !Same(skyBottom, this.skyBottom);
        this.skyTop = skyTop;
        this.skyBottom = skyBottom;
        drawnView = view;
        screenW = w;
        screenH = h;
        if (moved) tiles.Reset(w, h);
        tiles.Begin();
        if (moved) tiles.MarkAll();
        else tiles.Compare(before.Visible, now.Visible);
        age ??= new BufferAge();
        bool onCanvas = UseCanvas(w, h);
        // The buffer drawn into lacks what changed in every frame since it was drawn.
        int bufferAge = onCanvas ? (canvas!.Kept ? 1 : 0) : age.Now(corner, w, h);
        if (!tiles.SinceFrames(bufferAge)) tiles.MarkAll();

        bool inPart = tiles.Marked * 4 < tiles.Total * 3;
        // The canvas holds this very frame: neither it nor the back buffer need touching, unless
        // the driver's buffer changed size ahead of the window (it is then new, and blank), or the
        // view changed lately: the X server and the driver take a new size a few frames apart, and
        // a frame sent between may leave the window showing the old one.
        sinceMoved = moved ? 0 : Math.Min(sinceMoved + 1, SettleFrames + 1);   // held there: no wrap in a long run
        Unchanged = onCanvas && tiles.Marked == 0 && MayLeaveUnchanged && sinceMoved > SettleFrames && age.DrawableIs(w, h);
        skyInBackBuffer = false;
        if (!Unchanged) skyCopied = KeepSky(view, w, h, moved, whole: !inPart || onCanvas);
        // The check compares the canvas, copied to the back buffer for it.
        else if (Check != null) { canvas!.Begin(); canvas.End(); }
        onCanvas &= !Unchanged;
        if (onCanvas) { canvas!.Begin(); drawingOnCanvas = true; }
        rects.Clear();
        if (!inPart) PaintAll(view);
        else if (tiles.Marked > 0)
        {
            tiles.Rectangles(rects, new PixelRect(view.X, view.Y, view.Width, view.Height));
            // Every part's sky first (see KeepSky): a copy waits for what was drawn before it.
            if (skyCopied && quads.Cover < 0)
                for (int i = 0; i < rects.Count; i++) CopySky(rects[i]);
            for (int i = 0; i < rects.Count; i++) Paint(rects[i], view, skyDone: skyCopied);
        }
        if (onCanvas) { drawingOnCanvas = false; canvas!.End(); }
        checkOnCanvas = onCanvas || Unchanged;
        Check?.Compare(this, view, inPart, now.Hidden, age);
        if (!onCanvas && !Unchanged) age.End(corner);
        DrawnInPart = inPart && !onCanvas && !Unchanged;
        if ((frame & 255) == 0) quads.Sweep();
    }

    /// <summary>Frames after a change of the view in which every frame is still sent.</summary>
    private const int SettleFrames = 30;

    private int sinceMoved;

    /// <summary>Whether the last frame was drawn in part into the back buffer, in <see cref="Changed"/> alone.</summary>
    internal bool DrawnInPart { get; private set; }

    /// <summary>
    /// Whether the last frame, drawn into the canvas, changed nothing: the back buffer was left
    /// as it was, so the frame must not be swapped (the window shows it already).
    /// </summary>
    internal bool Unchanged { get; private set; }

    /// <summary>Whether a frame that changes nothing in the canvas may go unswapped (the host knows when the window's picture is lost).</summary>
    internal bool MayLeaveUnchanged { get; set; }

    /// <summary>The parts of the window the last frame drawn in part changed (none when nothing did).</summary>
    internal IReadOnlyList<PixelRect> Changed => rects;

    /// <summary>The back buffer's age, asked for in the first frame.</summary>
    internal BufferAge Age => age!;

    private static readonly RColor bars = Opaque(Camera.Bars);
    private RColor skyTop, skyBottom;

    private static RColor Opaque(Color c) => new(c.r, c.g, c.b, (byte)255);

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    private QuadList before = new(), now = new();
    private readonly DirtyTiles tiles = new();
    private readonly List<PixelRect> rects = new();
    private BufferAge? age;
    private readonly CornerPixel corner = new();
    private Viewport drawnView;
    private int screenW, screenH;
    private FrameCanvas? canvas;
    private bool canvasTried, drawingOnCanvas;

    /// <summary>
    /// Whether this frame is drawn into the canvas: where the back buffer's age is not known,
    /// unless the driver cannot make one (or BUBBLES_CANVAS=0 says not to).
    /// </summary>
    private bool UseCanvas(int w, int h)
    {
        if (age!.Known) return false;
        // A minimised window may have no pixels: nothing to draw into, and no fault of the driver's.
        if (w < 1 || h < 1) return false;
        if (canvas == null)
        {
            if (canvasTried) return false;
            canvasTried = true;
            if (Environment.GetEnvironmentVariable("BUBBLES_CANVAS") == "0")
            {
                Log.Info("drawing every frame whole");
                return false;
            }
            canvas = new FrameCanvas();
            if (canvas.Fit(w, h))
            {
                Log.Info("drawing what changes into a canvas, copied whole to the window each frame" +
                         (canvas.BlueFirst ? "" : " (stored in raylib's byte order)"));
                return true;
            }
        }
        else if (canvas.Fit(w, h)) return true;
        Log.Warning("the window's canvas could not be made: drawing every frame whole");
        canvas.Dispose();
        canvas = null;
        return false;
    }

    /// <summary>
    /// The quads that touch this part of the screen, over the sky, clipped to it; those hidden
    /// under a quad that covers the view, and the sky, only when <paramref name="hidden"/> asks.
    /// </summary>
    /// <param name="skyDone">The sky is in this part already (copied).</param>
    private void Paint(in PixelRect part, in Viewport view, bool hidden = false, bool skyDone = false)
    {
        if (drawingOnCanvas) FrameCanvas.Clip(part);
        else BeginScissorMode(part.X, part.Y, part.Width, part.Height);
        if ((hidden || quads.Cover < 0) && !skyDone) DrawSky(view);
        // One blending for all that follows: every texture holds premultiplied colour, so no
        // draw breaks raylib's batch to switch.
        BeginBlendMode(BlendMode.AlphaPremultiply);
        var items = hidden ? now.Items : now.Visible;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var q = ref items[i];
            if (part.Overlaps(q.Dest)) DrawTexturePro(q.Texture, q.Source, q.Dest, Vector2.Zero, 0, q.Tint);
        }
        EndBlendMode();
        if (drawingOnCanvas) FrameCanvas.Unclip();
        else EndScissorMode();
    }

    /// <summary>The whole frame drawn anew over what the back buffer holds (with what is hidden, to check it is).</summary>
    private void PaintAll(in Viewport view, bool hidden = false)
    {
        var whole = new PixelRect(view.X, view.Y, view.Width, view.Height);
        // A copied sky over the whole window needs no clearing under it (see KeepSky).
        bool copy = skyCopied && (hidden || quads.Cover < 0);
        // Where the sky was just drawn into the back buffer for its canvas, it is there already.
        if (copy && !(skyInBackBuffer && !drawingOnCanvas)) CopySky(whole);
        else if (!copy) ClearBackground(bars);
        skyInBackBuffer = false;
        Paint(whole, view, hidden, skyDone: copy);
    }

    private bool checkOnCanvas;

    /// <summary>
    /// For <see cref="PaintCheck"/>: the frame drawn whole again where its tiles were, into the
    /// canvas where they went there. The canvas is drawn upside down, which turns the renderer's
    /// rule for a pixel on a quad's very edge round and its sampling a level or three, so tiles
    /// of the canvas are compared with the canvas drawn whole, not with the window drawn whole;
    /// the copy between them is the same every frame.
    /// </summary>
    internal void PaintAllAgain(in Viewport view)
    {
        if (checkOnCanvas) { canvas!.Begin(); drawingOnCanvas = true; }
        PaintAll(view, hidden: true);
        if (checkOnCanvas) { drawingOnCanvas = false; canvas!.End(); }
    }

    /// <summary>Set from the environment (BUBBLES_PAINT_CHECK=1): every frame is also drawn whole and compared.</summary>
    internal PaintCheck? Check = Environment.GetEnvironmentVariable("BUBBLES_PAINT_CHECK") == "1" ? new PaintCheck() : null;

    private const string FlatFragment =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    /// <summary>
    /// The sky covers every pixel, so it is drawn the cheapest way a software renderer knows:
    /// opaque, without blending, by a shader that only passes the colour on (no texture read).
    /// The first frame draws it like every other quad instead (the same pixels), so compiling
    /// that shader does not hold up the first sight of the game.
    /// </summary>
    private void DrawSky(in Viewport view)
    {
        if (flat.Id == 0 && frame > 1) flat = LoadShaderFromMemory(null, FlatFragment);
        if (flat.Id == 0)
        {
            BeginBlendMode(BlendMode.AlphaPremultiply);
            DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, skyTop, skyBottom);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(flat);
        DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, skyTop, skyBottom);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private FrameCanvas? sky;
    private bool skyCopied, skyRefused, skyHeld, skyInBackBuffer;

    /// <summary>
    /// Whether this frame's sky is copied from a canvas of its own rather than drawn: where the
    /// software renderer draws it, the gradient over every pixel costs about 2 ms of CPU a frame,
    /// a copy of its rows a fraction of that. The sky is drawn into the window's back buffer as
    /// before and copied from there, so the copies hold its very pixels, in the first frame drawn
    /// whole after it changes (a new sky, view or window size) from the second on, as the sky's
    /// shader is made then (see <see cref="DrawSky"/>). Not round a view with bars: the window is
    /// cleared first, and a copy waits for what was drawn before it.
    /// </summary>
    /// <param name="whole">The back buffer may be drawn over whole this frame.</param>
    private bool KeepSky(in Viewport view, int w, int h, bool moved, bool whole)
    {
        if (moved) skyHeld = false;
        if (frame < 2 || skyRefused || view.X != 0 || view.Y != 0 || view.Width != w || view.Height != h) return false;
        sky ??= new FrameCanvas();
        if (!sky.Fit(w, h) || !sky.BlueFirst)
        {
            // A copy between byte orders is a draw, no cheaper than the sky's own.
            Log.Info("the sky is drawn each frame, not copied");
            skyRefused = true;
            sky.Dispose();
            sky = null;
            return false;
        }
        if (skyHeld && sky.Kept) return true;
        if (!whole) return false;
        DrawSky(view);
        sky.TakeWindow();
        skyHeld = skyInBackBuffer = true;
        return true;
    }

    private void CopySky(in PixelRect part) => sky!.CopyPart(part, drawingOnCanvas ? canvas : null);

    public void Dispose()
    {
        sky?.Dispose();
        quads.Dispose();
        if (flat.Id != 0 && flat.Id != Rlgl.GetShaderIdDefault()) UnloadShader(flat);
        canvas?.Dispose();
        Check?.Dispose();
    }
}
