/*
 * Solves a quadratic for the distance at which a ray first meets the sphere; the constructor and
 * Renew share one set of defaults.
 */
using System.Numerics;
using Bubbles.Platform.Core;

namespace Bubbles.Platform.Space;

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
        // The unit direction makes the leading coefficient 1, so the roots are -b ± sqrt(disc):
        // aimed at a centre 5 away with r 1, b is -5, cc 24, disc 1 and t 4.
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
