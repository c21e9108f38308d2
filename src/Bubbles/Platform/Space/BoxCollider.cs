/*
 * Clips the ray's line against the box's three pairs of parallel planes, one Slab call an axis,
 * each narrowing the shared interval tmin to tmax until it is empty (a miss) or holds the hit.
 */
using System.Numerics;

namespace Bubbles.Platform.Space;

/// <summary>An axis-aligned box of size scaled by the object's scale; a zero depth makes a flat panel.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override float Intersect(in Ray ray)
    {
        var s = transform.localScale;
        var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        var c = transform.position + center;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        if (!Slab(ray.origin.X, ray.direction.X, c.X - half.X, c.X + half.X, ref tmin, ref tmax)) return -1;
        if (!Slab(ray.origin.Y, ray.direction.Y, c.Y - half.Y, c.Y + half.Y, ref tmin, ref tmax)) return -1;
        if (!Slab(ray.origin.Z, ray.direction.Z, c.Z - half.Z, c.Z + half.Z, ref tmin, ref tmax)) return -1;
        if (tmax < 0) return -1;
        // A negative tmin here means the ray starts inside the box, which counts as a hit at
        // distance 0.
        return tmin >= 0 ? tmin : 0;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float tmin, ref float tmax)
    {
        // Nearly parallel to these planes, the ray would divide by almost zero; it leaves the
        // interval alone and misses unless its origin lies between them.
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float t1 = (lo - o) / d, t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}
