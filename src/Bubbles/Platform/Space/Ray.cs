/*
 * Pairs an origin with a direction the constructor normalizes, so distances along it are world
 * units.
 */
using System.Numerics;

namespace Bubbles.Platform.Space;

public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;   // unit length
    public Ray(Vector3 o, Vector3 d) { origin = o; direction = Vector3.Normalize(d); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
