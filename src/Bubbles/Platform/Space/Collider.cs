using System.Numerics;
using Bubbles.Platform.Core;

namespace Bubbles.Platform.Space;

public abstract class Collider : Component
{
    public Vector3 center;
    /// <summary>Distance along the ray to the first point of this collider, or -1.</summary>
    internal abstract float Intersect(in Ray ray);
}
