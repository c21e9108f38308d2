using System.Numerics;
using Bubbles.Platform.Space;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>The game's 9:16 rectangle inside the window, in window pixels (top-left origin).</summary>
internal readonly struct Viewport
{
    public readonly int X, Y, Width, Height;

    public Viewport(int x, int y, int w, int h) { X = x; Y = y; Width = w; Height = h; }

    public static Viewport Fit(int windowW, int windowH)
    {
        int w, h;
        if (windowW * 16L <= windowH * 9L) { w = windowW; h = Math.Min(windowH, (int)Math.Round(w * 16.0 / 9)); }
        else { h = windowH; w = Math.Min(windowW, (int)Math.Round(h * 9.0 / 16)); }
        return new Viewport((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    /// <summary>
    /// The field above a bar of this many canvas units at the bottom: the whole game's rectangle
    /// scaled to the height left, centred across, its top where the view's is.
    /// </summary>
    public Viewport Above(float barUnits)
    {
        if (barUnits <= 0) return this;
        int h = Math.Max(1, (int)MathF.Round(Height * (1f - barUnits / Canvas.Height)));
        int w = Math.Max(1, (int)MathF.Round(Width * (float)h / Height));
        return new Viewport(X + (Width - w) / 2, Y, w, h);
    }

    public void Apply()
    {
        Camera.ViewportWidth = Width;
        Camera.ViewportHeight = Height;
    }

    /// <summary>Window pixels (top-left origin) to viewport pixels (bottom-left origin).</summary>
    public Vector2 ToViewport(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>Viewport pixels (bottom-left origin) to window pixels.</summary>
    public Vector2 ToWindow(float sx, float sy) => new(X + sx, Y + Height - sy);

    /// <summary>Window pixels per canvas reference unit.</summary>
    public float CanvasScale => Height / Canvas.Height;

    public Vector2 CanvasToWindow(Vector2 c) => new(X + c.X * CanvasScale, Y + c.Y * CanvasScale);
}
