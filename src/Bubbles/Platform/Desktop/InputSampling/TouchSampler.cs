/*
 * Turns raylib's current touch points into touches with phases by matching each frame's finger ids
 * and positions against those kept from the frame before. Sample is meant to run once a frame, as
 * each call replaces that memory; Current shows its result until the next call. One finger is
 * followed as the primary until it lifts.
 */
using System.Numerics;
using Bubbles.Platform.Desktop.Window;
using Bubbles.Platform.Inputs;
using Raylib_cs;

namespace Bubbles.Platform.Desktop.InputSampling;

/// <summary>Real touch points with their phases, from frame to frame.</summary>
internal sealed class TouchSampler
{
    private const int Max = 10;
    /// <summary>
    /// Twice Max because ten fingers can lift in the same frame as ten new ones land.
    /// </summary>
    private readonly Touch[] now = new Touch[Max * 2];
    private readonly int[] prevIds = new int[Max];
    private readonly Vector2[] prevPos = new Vector2[Max];
    private int prevCount, count;
    private int primaryId = -1;

    public ReadOnlySpan<Touch> Current => new(now, 0, count);

    /// <summary>False when no finger is down and none lifted this frame: the mouse is the pointer.</summary>
    public bool Sample(in Viewport view, out Vector2 primary, out bool down, out bool held, out bool up)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), Max);
        count = 0;
        primary = default;
        down = held = up = false;
        if (n == 0 && prevCount == 0) return false;

        Span<int> ids = stackalloc int[Max];
        Span<Vector2> pos = stackalloc Vector2[Max];
        for (int i = 0; i < n; i++)
        {
            ids[i] = Raylib.GetTouchPointId(i);
            pos[i] = view.ToViewport(Raylib.GetTouchPosition(i));
            int before = IndexOf(prevIds, prevCount, ids[i]);
            var phase = before < 0 ? TouchPhase.Began
                : prevPos[before] != pos[i] ? TouchPhase.Moved : TouchPhase.Stationary;
            now[count++] = new Touch { fingerId = ids[i], position = pos[i], phase = phase };
        }
        // A lifted finger is gone from raylib's list, so its Ended touch carries its last known
        // position.
        for (int j = 0; j < prevCount; j++)
            if (IndexOf(ids, n, prevIds[j]) < 0)
                now[count++] = new Touch { fingerId = prevIds[j], position = prevPos[j], phase = TouchPhase.Ended };

        if (primaryId < 0 && n > 0) primaryId = ids[0];
        for (int i = 0; i < count; i++)
        {
            if (now[i].fingerId != primaryId) continue;
            primary = now[i].position;
            down = now[i].phase == TouchPhase.Began;
            up = now[i].phase == TouchPhase.Ended;
            held = !up;
            // With fingers 3 and 5 down, lifting 3 gives up now; next frame 5 becomes primary,
            // held without down.
            if (up) primaryId = -1;
            break;
        }

        // Stored last, since the phases above compare against the old values.
        for (int i = 0; i < n; i++) { prevIds[i] = ids[i]; prevPos[i] = pos[i]; }
        prevCount = n;
        return true;
    }

    private static int IndexOf(ReadOnlySpan<int> ids, int n, int id)
    {
        for (int i = 0; i < n; i++) if (ids[i] == id) return i;
        return -1;
    }
}
