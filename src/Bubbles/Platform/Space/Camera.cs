using System.Numerics;
using Bubbles.Platform.Core;

namespace Bubbles.Platform.Space;

/// <summary>
/// Perspective camera looking along +z. Its pixel rectangle is the game's 9:16 viewport, so the
/// world rectangle of a scene never changes with the window's size.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;   // vertical, degrees
    /// <summary>The background behind the world, from the top of the view to its bottom.</summary>
    public Color skyTop = Color.Black, skyBottom = Color.Black;

    /// <summary>Round the viewport where the window's shape is not the game's, and the background when there is no camera.</summary>
    public static readonly Color Bars = new(4, 8, 16);

    /// <summary>Size of the viewport in pixels; the host sets it, the game only reads it.</summary>
    public static int ViewportWidth = 540, ViewportHeight = 960;

    public static Camera? main => World.Current.MainCamera;

    /// <summary>Whether a screen point (pixels, origin bottom left) lies in the game's viewport, edges included.</summary>
    public static bool InViewport(Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X <= ViewportWidth && p.Y <= ViewportHeight;

    public int pixelWidth => ViewportWidth;
    public int pixelHeight => ViewportHeight;

    private float TanHalf => MathF.Tan(fieldOfView * MathF.PI / 360f);
    private float Aspect => (float)ViewportWidth / ViewportHeight;

    /// <summary>The world point of a screen point (pixels, origin bottom left) at a depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = screen.X / ViewportWidth * 2f - 1f;
        float ny = screen.Y / ViewportHeight * 2f - 1f;
        float d = screen.Z;
        var p = transform.position;
        return new Vector3(p.X + nx * d * TanHalf * Aspect, p.Y + ny * d * TanHalf, p.Z + d);
    }

    /// <summary>Screen pixels (origin bottom left) with the depth in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rel = world - transform.position;
        float d = rel.Z;
        if (d <= 1e-6f) d = 1e-6f;
        float nx = rel.X / (d * TanHalf * Aspect);
        float ny = rel.Y / (d * TanHalf);
        return new Vector3((nx + 1f) * 0.5f * ViewportWidth, (ny + 1f) * 0.5f * ViewportHeight, rel.Z);
    }

    /// <summary>Pixels per world unit for something at a depth in front of the camera.</summary>
    public float PixelsPerUnitAt(float depth) => ViewportHeight / (2f * MathF.Max(depth, 1e-6f) * TanHalf);

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var through = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        return new Ray(transform.position, through - transform.position);
    }
}
