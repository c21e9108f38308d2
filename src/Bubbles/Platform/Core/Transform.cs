using System.Numerics;

namespace Bubbles.Platform.Core;

/// <summary>
/// Position and scale of a scene object. Positions are kept relative to the parent so that a
/// child created under a parent keeps its placement there; there is no rotation in this game.
/// </summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? parent => gameObject.Parent?.transform;

    public Vector3 position
    {
        get
        {
            var p = gameObject.Parent;
            return p == null ? localPosition : p.transform.position + localPosition;
        }
        set
        {
            var p = gameObject.Parent;
            localPosition = p == null ? value : value - p.transform.position;
        }
    }

    /// <summary>Moves along the object's own axes; objects are never rotated, so these are world axes.</summary>
    public void Translate(Vector3 delta) => localPosition += delta;
    public void Translate(float x, float y, float z) => localPosition += new Vector3(x, y, z);
}
