using System.Globalization;
using System.Numerics;

namespace Bubbles.Platform;

public readonly record struct Color(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public Color WithAlpha(byte alpha) => new(r, g, b, alpha);
    public Color Scaled(float k) => new((byte)Math.Clamp(r * k, 0, 255), (byte)Math.Clamp(g * k, 0, 255), (byte)Math.Clamp(b * k, 0, 255), a);
}

/// <summary>An RGBA picture drawn in code; the window host turns it into a texture once.</summary>
public sealed class Picture
{
    public readonly string name;
    public readonly int width, height;
    public readonly byte[] rgba;
    public Picture(string name, int width, int height)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }
}

/// <summary>The root of the user interface: a 1080×1920 reference space scaled into the viewport.</summary>
public sealed class Canvas : Component
{
    public const float Width = 1080f, Height = 1920f;
}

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

public enum TextAlign { Center, Left, Right }

public sealed class Text : Widget
{
    private string value = "";
    public float fontSize = 64;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool outline;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>
    /// Shows a prefix and a number (invariant culture, in the given format, "F1" for one
    /// decimal). A number that shows as it already does makes no new string, and each string
    /// made once is reused, so a label that counts down every frame allocates nothing.
    /// </summary>
    public void SetNumber(string prefix, float number, string format)
    {
        Span<char> buf = stackalloc char[96];
        if (prefix.Length > 48 || !number.TryFormat(buf[prefix.Length..], out int w, format, CultureInfo.InvariantCulture))
        {
            text = prefix + number.ToString(format, CultureInfo.InvariantCulture);
            return;
        }
        prefix.CopyTo(buf);
        Show(buf[..(prefix.Length + w)]);
    }

    public void SetNumber(string prefix, int number)
    {
        Span<char> buf = stackalloc char[96];
        if (prefix.Length > 48 || !number.TryFormat(buf[prefix.Length..], out int w, default, CultureInfo.InvariantCulture))
        {
            text = prefix + number.ToString(CultureInfo.InvariantCulture);
            return;
        }
        prefix.CopyTo(buf);
        Show(buf[..(prefix.Length + w)]);
    }

    // Made at its full size: growing it would cost more than the strings it saves.
    private const int ShownMost = 4096;
    private static readonly Dictionary<string, string> shown = new(ShownMost, StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> shownBySpan =
        shown.GetAlternateLookup<ReadOnlySpan<char>>();

    private void Show(ReadOnlySpan<char> s)
    {
        if (s.SequenceEqual(value)) return;
        lock (shown)
        {
            if (!shownBySpan.TryGetValue(s, out var str))
            {
                if (shown.Count >= ShownMost) shown.Clear();   // numbers only: a few hundred in a game
                str = new string(s);
                shown[str] = str;
            }
            value = str;
        }
    }
}

/// <summary>A picture, or a plain colour when it has none; rounded corners make a panel or a button.</summary>
public sealed class Image : Widget
{
    public Picture? sprite;
    public Color color = Color.White;
    public float cornerRadius;
}

/// <summary>
/// A press is a release over the button that began over it, while it is pressable, or one of
/// its keys going down while it is the topmost visible button that has that key.
/// Listeners run at the frame's button step.
/// </summary>
public sealed class Button : Widget
{
    public bool interactable = true;
    public readonly List<Action> onClick = new();
    /// <summary>Keys that press this button.</summary>
    public Key[] keys = Array.Empty<Key>();
    internal bool pressedDown;
    internal bool hovered;

    public bool IsPressedDown => pressedDown;
    /// <summary>The pointer rests on it (and nothing above it takes the pointer).</summary>
    public bool IsHovered => hovered;
    public void AddListener(Action a) => onClick.Add(a);

    public bool HasKey(Key key) => Array.IndexOf(keys, key) >= 0;
}

/// <summary>Finds the button under the pointer and delivers presses (frame step 4).</summary>
internal static class UiInput
{
    private static Button? armed;
    private static Button? hovered;

    /// <summary>The button the pointer rests on, if any.</summary>
    public static Button? Hovered => hovered;
    /// <summary>The pointer is on a button that would take a press: the desktop shows a hand.</summary>
    public static bool OverPressable => hovered != null && hovered.interactable;
    private static readonly List<Action> deliver = new();

    public static Vector2 ScreenToCanvas(Vector2 screen) =>
        new(screen.X / Camera.ViewportWidth * Canvas.Width, (1f - screen.Y / Camera.ViewportHeight) * Canvas.Height);

    /// <summary>
    /// The topmost visible button at a canvas point (later in creation order draws on top).
    /// While an overlay is up, only buttons of its own answer, to the pointer or to a key.
    /// </summary>
    public static Button? ButtonAt(World w, Vector2 canvasPoint) => Topmost(w, canvasPoint, Key.None);

    /// <summary>
    /// The topmost visible button that has this key. If that one is not pressable the key does
    /// nothing: it never falls through to a button drawn under it.
    /// </summary>
    public static Button? ButtonForKey(World w, Key key) => Topmost(w, default, key);

    private static Button? Topmost(World w, Vector2 canvasPoint, Key key)
    {
        var buttons = w.OfType<Button>();
        var overlay = ModalOverlay.Top;
        Button? top = null;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = (Button)buttons[i];
            if (!b.removed && b.isActiveAndEnabled && (key == Key.None ? b.Contains(canvasPoint) : b.HasKey(key))
                && (overlay == null || overlay.Holds(b.gameObject))) top = b;
        }
        return top;
    }

    public static void Deliver(World w)
    {
        DeliverPointer(w);
        // Keys after the pointer, each in turn: a key may open the panel that the next one answers.
        for (int i = 0; i < Input.KeyCount; i++)
        {
            var b = ButtonForKey(w, Input.GetKey(i));
            if (b != null && b.interactable) Press(b);
        }
    }

    private static void Press(Button b)
    {
        deliver.Clear();
        deliver.AddRange(b.onClick);   // a listener may change the list
        for (int i = 0; i < deliver.Count; i++) deliver[i]();
        deliver.Clear();
    }

    private static void DeliverPointer(World w)
    {
        var p = ScreenToCanvas(Input.mousePosition);
        Hover(w, p);
        if (Input.RawMouseDown)
        {
            if (armed != null) armed.pressedDown = false;
            armed = ButtonAt(w, p);
            if (armed != null && !armed.interactable) armed = null;
            if (armed != null) armed.pressedDown = true;
        }
        if (armed != null && (!armed.gameObject.alive || !armed.isActiveAndEnabled))
        {
            armed.pressedDown = false;
            armed = null;
        }
        if (Input.RawMouseUp && armed != null)
        {
            var b = armed;
            armed = null;
            b.pressedDown = false;
            if (b.interactable && ButtonAt(w, p) == b) Press(b);
        }
    }

    /// <summary>Which button the pointer rests on, if it is inside the game's viewport at all.</summary>
    private static void Hover(World w, Vector2 canvasPoint)
    {
        var m = Input.mousePosition;
        bool inside = m.X >= 0 && m.Y >= 0 && m.X <= Camera.ViewportWidth && m.Y <= Camera.ViewportHeight;
        var now = inside ? ButtonAt(w, canvasPoint) : null;
        if (now == hovered) return;
        if (hovered != null) hovered.hovered = false;
        hovered = now;
        if (now != null) now.hovered = true;
    }

    internal static void Reset()
    {
        armed = null;
        hovered = null;
    }
}
