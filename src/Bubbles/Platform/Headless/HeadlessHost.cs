using System.Numerics;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Headless;

/// <summary>
/// Runs the game without a window: a fixed time step, input fed by the caller, and a record of
/// what a player would hear and see (sounds, log lines, labels and buttons on screen). The
/// tests and the bench make one over a fresh world; <c>--headless</c> runs the program's own
/// start through <see cref="OverTheRun"/>.
/// </summary>
public sealed class HeadlessHost : IAudioOut
{
    public float Step = 1f / 60f;

    public readonly List<(long frame, string clip)> Sounds = new();
    public readonly List<(LogLevel level, string text)> LogLines = new();

    private bool mouseHeld;
    private bool queueDown, queueUp;
    private Vector2 mousePos;
    private readonly List<Touch> queuedTouches = new();
    private readonly List<Key> queuedKeys = new();
    private bool focused = true;

    public HeadlessHost(int? seed = 1, PrefsStore? prefs = null, int width = 540, int height = 960)
    {
        World.Reset();
        Rng.Seed(seed);
        Camera.ViewportWidth = width;
        Camera.ViewportHeight = height;
        PlayerPrefs.Store = prefs ?? PrefsStore.InMemory();
        AudioSource.Output = this;
        Log.ToStderr = false;
        Log.Sink = (l, t) => LogLines.Add((l, t));
    }

    private HeadlessHost() { }

    /// <summary>A host over the world, store, log and sound as the program has set them up: it touches none of them.</summary>
    public static HeadlessHost OverTheRun() => new();

    /// <summary>Frames until the game quits or <paramref name="budget"/> is spent, then the quit hooks; the game's exit code.</summary>
    public int Run(int? budget)
    {
        long frames = 0;
        while (!Quit)
        {
            Frame();
            frames++;
            if (budget is int n && frames >= n) break;
        }
        World.Current.RunQuitHooks();
        return World.Current.QuitCode;
    }

    public World World => World.Current;

    /// <summary>The ad service of this run (none unless a test installs one).</summary>
    public IRewardedVideoService? Ads
    {
        get => Advertisement.Service;
        set => Advertisement.Service = value;
    }

    public void PlayOneShot(AudioClip clip, float volume) => Sounds.Add((Time.frameCount, clip.name));

    public void Load(string scene) => World.Current.LoadSceneNow(scene);

    /// <summary>Runs frames; input fed before the call belongs to the first of them.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            bool down = queueDown, up = queueUp;
            if (down) mouseHeld = true;
            Input.SetMouse(mousePos, down, mouseHeld, up);
            if (up) mouseHeld = false;
            queueDown = queueUp = false;
            Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(queuedTouches));
            queuedTouches.Clear();
            Input.SetKeys(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(queuedKeys));
            queuedKeys.Clear();
            Input.SetKeysHeld(keysHeld);
            Input.SetFocus(focused);
            Input.SetPad(pad);
            GameLoop.RunFrame(Step);
        }
    }

    /// <summary>Runs frames for a span of scaled-or-not seconds at the fixed step.</summary>
    public void Seconds(float s) => Frame((int)MathF.Ceiling(s / Step - 1e-4f));

    public bool Quit => World.Current.QuitRequested;

    // ---- input ----

    public void MouseDown(Vector2 screen) { mousePos = screen; queueDown = true; }
    public void MouseUp(Vector2 screen) { mousePos = screen; queueUp = true; }
    /// <summary>Where the mouse is from the next frame on; a held button stays held.</summary>
    public void MouseMove(Vector2 screen) => mousePos = screen;

    /// <summary>
    /// One finger for the next frame, as a touchscreen host reports it: the first touch also
    /// moves, presses and releases the mouse.
    /// </summary>
    public void Finger(TouchPhase phase, Vector2 screen)
    {
        Touch(phase, screen);
        mousePos = screen;
        if (phase == TouchPhase.Began) queueDown = true;
        else if (phase is TouchPhase.Ended or TouchPhase.Canceled) queueUp = true;
    }

    /// <summary>A click: press in the next frame, release in the one after.</summary>
    public void Click(Vector2 screen)
    {
        MouseDown(screen);
        Frame();
        MouseUp(screen);
        Frame();
    }

    public void ClickWorld(Vector3 world) => Click(WorldToScreen(world));

    /// <summary>One finger for the next frame.</summary>
    public void Touch(TouchPhase phase, Vector2 screen) =>
        queuedTouches.Add(new Touch { fingerId = queuedTouches.Count, phase = phase, position = screen });

    /// <summary>Keys pressed (and released) before the next frame, in this order.</summary>
    public void Press(params Key[] keys) => queuedKeys.AddRange(keys);

    private PointerKeys keysHeld;

    /// <summary>A key goes down before the next frame and stays down until released.</summary>
    public void HoldKey(Key key)
    {
        queuedKeys.Add(key);
        keysHeld |= PlayPointer.Of(key);
    }

    public void ReleaseKey(Key key) => keysHeld &= ~PlayPointer.Of(key);

    private PadState pad;

    /// <summary>A gamepad is plugged in (or unplugged) from the next frame on; unplugged, it lets everything go.</summary>
    public void PadConnected(bool connected) => pad = connected ? pad with { Connected = true } : default;

    /// <summary>The left stick's tilt from the next frame on, each axis -1 to 1, up positive.</summary>
    public void PadStick(System.Numerics.Vector2 tilt) => pad.Stick = tilt;

    /// <summary>Buttons held down from the next frame on, until released.</summary>
    public void PadHold(PadButtons buttons) => pad.Held |= buttons;

    public void PadRelease(PadButtons buttons) => pad.Held &= ~buttons;

    /// <summary>A tap, as a pad reports one: down in the next frame, up in the one after.</summary>
    public void PadTap(PadButtons buttons)
    {
        PadHold(buttons);
        Frame();
        PadRelease(buttons);
        Frame();
    }

    /// <summary>Where the play pointer (the pad's and the keyboard's) is drawn, if it shows (viewport pixels, origin bottom left).</summary>
    public System.Numerics.Vector2? Pointer => PlayPointer.Mark.Visible ? PlayPointer.Mark.Position : null;

    /// <summary>The window gains or loses the focus from the next frame on.</summary>
    public void Focus(bool hasFocus) => focused = hasFocus;

    public Vector2 WorldToScreen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Clicks the visible button whose object has this name.</summary>
    public void ClickButton(string objectName)
    {
        var b = FindButton(objectName) ?? throw new InvalidOperationException("no visible button named " + objectName);
        Click(CanvasToScreen(b.CanvasCenter));
    }

    public static Vector2 CanvasToScreen(Vector2 c) =>
        new(c.X / Canvas.Width * Camera.ViewportWidth, (1f - c.Y / Canvas.Height) * Camera.ViewportHeight);

    // ---- what the player sees ----

    public Button? FindButton(string objectName)
    {
        var list = new List<Button>();
        World.Current.CollectAll(list);
        return list.FirstOrDefault(b => b.name == objectName && b.isActiveAndEnabled);
    }

    /// <summary>The text of every label on screen, in creation order.</summary>
    public List<string> VisibleTexts()
    {
        var list = new List<Text>();
        World.Current.CollectAll(list);
        return list.Where(t => t.isActiveAndEnabled && t.text.Length > 0).Select(t => t.text).ToList();
    }

    public bool Shows(string text) => VisibleTexts().Contains(text);

    /// <summary>The object name of the button the keyboard's focus ring is drawn round, if it shows.</summary>
    public string? Focused => UiFocus.Shown?.name;

    /// <summary>Visible buttons by object name, with whether each takes presses.</summary>
    public List<(string name, bool pressable)> VisibleButtons()
    {
        var list = new List<Button>();
        World.Current.CollectAll(list);
        return list.Where(b => b.isActiveAndEnabled).Select(b => (b.name, b.interactable)).ToList();
    }
}
