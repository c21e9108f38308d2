using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The bare program the game is measured against: the game's 540x960 window, N circles moving
// and bouncing (two DrawCircleV each), two DrawText labels, no engine.
// Prints one line on exit: measured frames, CPU seconds (all threads) and wall seconds after
// the warm-up frames.
// With --click N it draws a circle where the left button was last pressed and prints
// "target X Y" (window pixels) each time it is ready for the next click, N times.
// With --frame-log FILE it paces its own frames as the game does (60 a second, counted from each
// frame's start), F11 toggles full screen as the game's does, and each frame's start and swap are
// written to FILE as the game's frame log writes them, in nanoseconds of the monotonic clock.
int bubbles = 7, frames = 600, warmup = 120, fps = 60, clicks = 0;
float radius = 33;
bool vsync = true;
string? frameLog = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    var v = args[i + 1];
    switch (args[i])
    {
        case "--bubbles": bubbles = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--radius": radius = float.Parse(v, CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--fps": fps = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--vsync": vsync = v != "off"; break;
        case "--click": clicks = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--frame-log": frameLog = v; break;
        default: Console.Error.WriteLine("bare: unknown option " + args[i]); return 2;
    }
}

SetTraceLogLevel(TraceLogLevel.Error);
SetConfigFlags(vsync ? ConfigFlags.VSyncHint : 0);
InitWindow(540, 960, "Bare");
SetTargetFPS(frameLog == null ? fps : 0);
var logged = new List<(long start, long shown)>();
// No cap (--fps 0): only --frame-log paces, at 60.
long period = Stopwatch.Frequency / (fps > 0 ? fps : 60), due = Stopwatch.GetTimestamp() + period;

var rng = new Random(7);
var pos = new Vector2[bubbles];
var vel = new Vector2[bubbles];
for (int i = 0; i < bubbles; i++)
{
    pos[i] = new Vector2(radius + (float)rng.NextDouble() * (540 - 2 * radius), radius + (float)rng.NextDouble() * (960 - 2 * radius));
    vel[i] = new Vector2(rng.Next(2) * 2 - 1, rng.Next(2) * 2 - 1) * 80f;
}
var body = new Color(120, 200, 255, 170);
var glint = new Color(255, 255, 255, 200);
var sky = new Color(10, 34, 74, 255);
int total = warmup + frames;

var clicked = new Vector2(-1000, -1000);
var clickColor = new Color(255, 236, 150, 255);
var targets = new Random(11);
int clicksSeen = 0, sinceClick = -1;
if (clicks > 0) total = int.MaxValue;

var clock = Stopwatch.StartNew();
TimeSpan cpu0 = default;
double wall0 = 0;
int drawn = 0;
while (!WindowShouldClose() && drawn < total)
{
    long frameStart = Stopwatch.GetTimestamp();
    if (frameLog != null && IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
    if (drawn == warmup)
    {
        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        wall0 = clock.Elapsed.TotalSeconds;
    }
    if (clicks > 0)
    {
        if (IsMouseButtonPressed(MouseButton.Left)) { clicked = GetMousePosition(); clicksSeen++; sinceClick = 0; }
        // A new target once the last circle has been on screen a while, far from it.
        if (drawn == warmup || (sinceClick >= 0 && ++sinceClick == 12))
        {
            if (clicksSeen >= clicks) break;
            Vector2 t;
            do t = new Vector2(60 + targets.Next(420), 160 + targets.Next(740));
            while (Vector2.Distance(t, clicked) < 150);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"target {(int)t.X} {(int)t.Y}"));
            Console.Out.Flush();
        }
    }
    float dt = MathF.Min(GetFrameTime(), 1f / 3f);
    for (int i = 0; i < bubbles; i++)
    {
        var p = pos[i] + vel[i] * dt;
        if (p.X < radius || p.X > 540 - radius) vel[i].X = -vel[i].X;
        if (p.Y < radius || p.Y > 960 - radius) vel[i].Y = -vel[i].Y;
        pos[i] = p;
    }
    BeginDrawing();
    ClearBackground(sky);
    for (int i = 0; i < bubbles; i++)
    {
        DrawCircleV(pos[i], radius, body);
        DrawCircleV(pos[i] + new Vector2(-0.38f * radius, -0.38f * radius), 0.2f * radius, glint);
    }
    if (clicks > 0) DrawCircleV(clicked, radius, clickColor);
    DrawText("Stage : 1", 20, 20, 33, Color.White);
    DrawText("Timer : 2.5", 300, 20, 33, Color.White);
    EndDrawing();
    drawn++;
    if (frameLog != null)
    {
        long now = Stopwatch.GetTimestamp();
        logged.Add((frameStart, now));
        if (now - due > period) due = now;
        if (due > now) Thread.Sleep(TimeSpan.FromSeconds((double)(due - now) / Stopwatch.Frequency));
        due += period;
    }
}
if (frameLog != null)
{
    double ns = 1e9 / Stopwatch.Frequency;
    File.WriteAllLines(frameLog, logged.Select(f => string.Create(CultureInfo.InvariantCulture, $"{(long)(f.start * ns)} {(long)(f.shown * ns)}")));
}
double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
double wall = clock.Elapsed.TotalSeconds - wall0;
CloseWindow();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={Math.Max(0, drawn - warmup)} cpu={cpu:F4} wall={wall:F4}"));
return 0;
