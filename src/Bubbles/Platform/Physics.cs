/*
 * Finds what a ray hits first among the colliders of the current world. Physics.Raycast asks each
 * active one for its distance through Intersect, which a sphere solves as a quadratic and a box by
 * clipping the ray against three pairs of planes. Nothing is kept between calls: position and
 * scale are read from the transform at each test, and rotation plays no part.
 */
using System.Numerics;

namespace Bubbles.Platform;

public abstract class Collider : Component
{
    /// <summary>
    /// Added to the transform's position as it is; the object's scale does not stretch it.
    /// </summary>
    public Vector3 center;
    /// <summary>Distance along the ray to the first point of this collider, or -1.</summary>
    internal abstract float Intersect(in Ray ray);
}

/// <summary>A sphere of radius scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider, IRenewable
{
    public float radius;

    public SphereCollider() => Renew();

    public void Renew()
    {
        center = default;
        radius = 0.5f;
    }

    internal override float Intersect(in Ray ray)
    {
        var s = transform.localScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var c = transform.position + center;
        var oc = ray.origin - c;
        // The hits solve t² + 2bt + cc = 0, which holds only for a direction of length 1. From 5
        // away, straight at a radius of 0.5: b = -5, cc = 24.75, disc = 0.25, so t = 4.5.
        float b = Vector3.Dot(oc, ray.direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return -1;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;   // the ray starts inside
        return t < 0 ? -1 : t;
    }
}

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
        // A start inside the box gives 0, where a sphere gives the distance to its far side.
        return tmin >= 0 ? tmin : 0;
    }

    /// <summary>
    /// Narrows tmin..tmax to the part of the ray between two planes; false once nothing is left.
    /// Equal planes leave a single point, which still counts.
    /// </summary>
    private static bool Slab(float o, float d, float lo, float hi, ref float tmin, ref float tmax)
    {
        // A ray parallel to the planes never crosses them, so its start alone decides, without
        // dividing by almost zero.
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float t1 = (lo - o) / d, t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}

public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public float distance;
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
}

public static class Physics
{
    /// <summary>The nearest active collider along the ray within maxDistance; an empty hit when none.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var colliders = World.Current.OfType<Collider>();
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = (Collider)colliders[i];
            if (c.removed || !c.enabled || !c.gameObject.alive || !c.gameObject.activeInHierarchy) continue;
            float t = c.Intersect(ray);
            // A miss is -1 and fails the first test; at equal distances the earlier collider in
            // the list stays.
            if (t >= 0 && t <= maxDistance && t < best)
            {
                best = t;
                hit.collider = c;
                hit.distance = t;
                hit.point = ray.GetPoint(t);
            }
        }
        return hit.collider != null;
    }
}
