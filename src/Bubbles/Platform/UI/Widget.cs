using System.Numerics;
using Bubbles.Platform.Core;

namespace Bubbles.Platform.UI;

/// <summary>
/// A rectangle of the interface. Its object's local position is its centre's offset from the
/// parent widget's centre, in reference units with y pointing down; a top-level widget is
/// placed from the canvas's top-left corner.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 size = new(100, 100);

    public Vector2 CanvasCenter
    {
        get
        {
            var p = transform.localPosition;
            var c = new Vector2(p.X, p.Y);
            for (var o = gameObject.Parent; o != null; o = o.Parent)
            {
                var q = o.transform.localPosition;
                c += new Vector2(q.X, q.Y);
            }
            return c;
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var c = CanvasCenter;
        return MathF.Abs(canvasPoint.X - c.X) <= size.X * 0.5f && MathF.Abs(canvasPoint.Y - c.Y) <= size.Y * 0.5f;
    }
}
