using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The bare program the game is measured against: the game's 540x960 window, N circles moving
// and bouncing (two DrawCircleV each), two DrawText labels, no engine.
// Prints one line on exit: measured frames, CPU seconds (all threads) and wall seconds after
// the warm-up frames.
int bubbles = 7, frames = 600, warmup = 120, fps = 60;
float radius = 33;
bool vsync = true;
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
        default: Console.Error.WriteLine("bare: unknown option " + args[i]); return 2;
    }
}

SetTraceLogLevel(TraceLogLevel.Error);
SetConfigFlags(vsync ? ConfigFlags.VSyncHint : 0);
InitWindow(540, 960, "Bare");
SetTargetFPS(fps);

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

var clock = Stopwatch.StartNew();
TimeSpan cpu0 = default;
double wall0 = 0;
int drawn = 0;
int total = warmup + frames;
while (!WindowShouldClose() && drawn < total)
{
    if (drawn == warmup)
    {
        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        wall0 = clock.Elapsed.TotalSeconds;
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
    DrawText("Stage : 1", 20, 20, 33, Color.White);
    DrawText("Timer : 2.5", 300, 20, 33, Color.White);
    EndDrawing();
    drawn++;
}
double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
double wall = clock.Elapsed.TotalSeconds - wall0;
CloseWindow();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={Math.Max(0, drawn - warmup)} cpu={cpu:F4} wall={wall:F4}"));
return 0;
