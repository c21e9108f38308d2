/*
 * Finds what a ray hits first by asking each live, enabled collider of the current world for its
 * distance and keeping the smallest.
 */
using Bubbles.Platform.Core;

namespace Bubbles.Platform.Space;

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
            // The lower bound drops the -1 of a miss; the strict comparison with best lets the
            // earlier collider in the list win a tie.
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
