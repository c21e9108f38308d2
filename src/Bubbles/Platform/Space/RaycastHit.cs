/*
 * Carries a raycast's result; with a null collider, meaning no hit, gameObject and transform are
 * null too.
 */
using System.Numerics;
using Bubbles.Platform.Core;

namespace Bubbles.Platform.Space;

public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public float distance;
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
}
