using System.Globalization;
using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Storage;
using Bubbles.Platform.UI;
using Bubbles.SceneServices;

namespace Bubbles.Replays;

/// <summary>
/// A mode's best run played back in the game, from the Scores page: the run's own frames in a
/// world whose store and advert service are copies, so nothing it does reaches the player's
/// scores or best runs; a bar over it with a "Replay" tag, the speed (1×, 2×, 4×; keys 1, 2
/// and 4, a gamepad's A) and Back (Esc, a gamepad's B); the pointer and touches drawn where they were. At its end, or on Back,
/// the game returns to the Scores page. The run ends with its game, whatever frames its file
/// holds beyond (they would press the real menu's buttons); a watch never starts inside one.
/// </summary>
public static class Watching
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    private static GameMode? pending;
    private static ReplayPlayer? player;
    private static GameMode? watched, lastWatched;
    /// <summary>The day whose try is asked for or watched, when it is the day's try and not a best run.</summary>
    private static Challenge? pendingTry, watchedTry;
    private static bool leave, reopenScores, reopenDaily;

    private static PrefsStore? realStore;
    private static IRewardedVideoService? realAds;
    private static bool realMusic, realEffects;
    private static Time.State realClock;

    private static GameObject? overlay;
    private static Text? speedText;
    // The run's pointer and fingers, drawn as the play pointer is: a ring no bubble looks like.
    private static readonly PointerMark mouseMark = PointerMark.Add();
    private static readonly PointerMark[] touchMarks = Enumerable.Range(0, 10).Select(_ => PointerMark.Add()).ToArray();
    private static Widget? speedButton, backButton, pressedOn;
    private static PadButtons padHeld;
    // The viewer's ring on the bar: -1 none, 0 the speed, 1 Back. Whether the viewer plays by
    // keys, so the Scores page has the ring again after the watch.
    private static int ringed = -1;
    private static Vector2? viewerMouse;
    private static bool viewerKeys;

    public static bool Active => player != null;
    /// <summary>The frames a frame of the host's plays now.</summary>
    public static int Speed => player?.Speed ?? 1;
    /// <summary>What the last run watched came to; null before any.</summary>
    public static string? LastVerdict { get; private set; }
    /// <summary>The state the last run watched ended in.</summary>
    public static string? LastEndState { get; private set; }

    /// <summary>The Watch button: begins once the frame is over; never while a run is watched.</summary>
    public static void Request(GameMode mode)
    {
        if (player != null) return;
        pending = mode;
        pendingTry = null;
        Hook();
    }

    /// <summary>The challenge page's Watch: the day's try, played as a best run is; its end returns to that page.</summary>
    public static void RequestTry(Challenge day)
    {
        if (player != null) return;
        pending = day.Mode;
        pendingTry = day;
        Hook();
    }

    /// <summary>
    /// Forgets a press not yet acted on and a Scores page still to reopen, so they do not reach
    /// the next run's menu, and ends a run being watched, giving everything back (the game
    /// stopping, a test ending).
    /// </summary>
    internal static void Stop()
    {
        pending = null;
        pendingTry = watchedTry = null;
        reopenScores = reopenDaily = false;
        if (player != null) GiveBack();
        if (!hooked) return;
        hooked = false;
        World.SceneChanging -= SceneChanging;
        GameLoop.FrameEnded -= AfterFrame;
    }

    /// <summary>Watching's own hooks into the loop: taken with the first Watch press, let go by <see cref="Stop"/>.</summary>
    private static void Hook()
    {
        if (hooked) return;
        hooked = true;
        World.SceneChanging += SceneChanging;
        GameLoop.FrameEnded += AfterFrame;
    }

    private static bool hooked;

    /// <summary>A scene is loading: one that is not the watched game's own entry ends the watched game.</summary>
    private static void SceneChanging(string previous, string next)
    {
        if (player != null && !GameLoadState.Entering) player.StopAfterThisFrame();
    }

    /// <summary>Between frames.</summary>
    private static void AfterFrame()
    {
        if (pending is GameMode mode)
        {
            pending = null;
            Begin(mode);
            return;
        }
        if (player != null)
        {
            if (leave || player.Verdict != null) End();
            else MarkPointer();
            return;
        }
        if (reopenScores && ReplayScenes.Required.OpenScores(lastWatched))
        {
            reopenScores = false;
            // The run's own frames showed or hid the keyboard's ring: the viewer's way is what counts.
            if (viewerKeys) UiFocus.Show();
            else UiFocus.Hide();
        }
        if (reopenDaily && ReplayScenes.Required.OpenDaily()) reopenDaily = false;
    }

    private static void Begin(GameMode mode)
    {
        var day = pendingTry;
        pendingTry = null;
        var run = day != null ? BestRuns.OpenTryToWatch(day) : BestRuns.OpenToWatch(mode);
        if (run == null)
        {
            // Gone or changed since the page was filled: it says so, and the button goes or greys.
            if (day != null) ReplayScenes.Required.OpenDaily();
            else ReplayScenes.Required.RefillWatchButtons();
            return;
        }
        watchedTry = day;
        var reader = run.Reader;
        realStore = PlayerPrefs.Store;
        realAds = Advertisement.Service;
        var sound = SoundManager.Instance;
        realMusic = sound?.isMusicOn ?? true;
        realEffects = sound?.isSfaxOn ?? true;
        realClock = Time.Capture();

        PlayerPrefs.Store = PrefsStore.InMemory(reader.Header.Prefs);
        Advertisement.Service = new HouseAdService(run.Ads, ReplayScenes.Required.HouseAd);
        player = new ReplayPlayer(reader) { QuitAtEnd = false };
        watched = lastWatched = mode;
        leave = false;
        try
        {
            run.Start!.Enter(reader.Header);
            GameLoop.Replay = player;
            GameLoop.BeforeFrame += HostInput;
            // The A that pressed Watch is still down: only a new press counts.
            padHeld = Input.Pad.Held;
            viewerKeys = UiFocus.Shown != null;
            ringed = viewerKeys ? 0 : -1;
            var view = ReplayScenes.Required.BuildWatchView();
            overlay = view.Root;
            speedText = view.SpeedText;
            speedButton = view.SpeedButton;
            backButton = view.BackButton;
            // The field is drawn above the bar, so the bar hides none of the run.
            Canvas.BarBelow = view.BarHeight;
        }
        catch
        {
            GiveBack();
            throw;
        }
        Log.Info("watching " + (day != null ? "the day's try" : "the best run of " + mode.Title));
    }

    private static void End()
    {
        var p = player!;
        try
        {
            p.Conclude();
            LastVerdict = p.Verdict;
            LastEndState = p.EndState;
            if (!leave && !p.Matched) Log.Warning("the best run of " + watched!.Title + " did not play as it was played: " + p.Verdict);
            else Log.Info("the best run of " + watched!.Title + (leave ? " was left after " + p.FramesPlayed.ToString(CultureInfo.InvariantCulture) + " frames" : " " + p.Verdict));
        }
        finally
        {
            GiveBack();
        }
        World.Current.LoadSceneNow(ReplayScenes.Required.MenuScene);
        reopenDaily = watchedTry != null;
        reopenScores = !reopenDaily;
        watchedTry = null;
    }

    /// <summary>The player's own store, advert service, sound switches and clock, however the watch ends.</summary>
    private static void GiveBack()
    {
        var p = player!;
        GameLoop.Replay = null;
        GameLoop.BeforeFrame -= HostInput;
        player = null;
        watched = null;
        pressedOn = null;
        ringed = -1;
        viewerMouse = null;
        SideRing.On = null;
        HideMarks();
        p.Dispose();

        PlayerPrefs.Store = realStore!;
        Advertisement.Service = realAds;
        if (SoundManager.Instance is SoundManager sound)
        {
            sound.isMusicOn = realMusic;
            sound.isSfaxOn = realEffects;
        }
        Time.Restore(realClock);
        if (overlay != null) GameObject.Destroy(overlay);
        overlay = null;
        Canvas.BarBelow = 0;
    }

    /// <summary>
    /// Before the replay's frames take over Input: the viewer's own keys, presses and gamepad,
    /// for the bar. The pad is read raw here, since the run's own pad drives the frames: B goes
    /// back, A is the speed button.
    /// </summary>
    private static void HostInput()
    {
        var pad = Input.Pad.Connected ? Input.Pad.Held : PadButtons.None;
        var padPressed = pad & ~padHeld;
        padHeld = pad;
        if (Input.GetKeyDown(Key.Escape) || (padPressed & PadButtons.B) != 0) leave = true;
        if (Input.GetKeyDown(Key.One)) SetSpeed(1);
        if (Input.GetKeyDown(Key.Two)) SetSpeed(2);
        if (Input.GetKeyDown(Key.Four)) SetSpeed(4);
        if ((padPressed & PadButtons.A) != 0)
        {
            if (ringed == 1) leave = true;
            else NextSpeed();
        }
        BarKeys(padPressed);
        var at = UiInput.ScreenToCanvas(Input.mousePosition);
        if (Input.RawMouseDown) pressedOn = speedButton!.Contains(at) ? speedButton : backButton!.Contains(at) ? backButton : null;
        if (Input.RawMouseUp)
        {
            if (pressedOn != null && pressedOn.Contains(at))
            {
                if (pressedOn == backButton) leave = true;
                else NextSpeed();
            }
            pressedOn = null;
        }
    }

    /// <summary>
    /// The viewer's ring on the bar, as on any page: the arrows, Tab or the D-pad move it between
    /// the speed and Back (the first move shows it), Enter or Space presses the ringed one; the
    /// mouse moved hides it.
    /// </summary>
    private static void BarKeys(PadButtons padPressed)
    {
        // Against the viewer's own last place: the run's frames move the mouse Input knows.
        var mouse = Input.mousePosition;
        if (Input.RawMouseDown || (viewerMouse is Vector2 last && Vector2.DistanceSquared(mouse, last) > 0.25f))
        {
            ringed = -1;
            viewerKeys = false;
        }
        viewerMouse = mouse;
        if ((padPressed & (PadButtons.Left | PadButtons.Up)) != 0) Ring(0);
        if ((padPressed & (PadButtons.Right | PadButtons.Down)) != 0) Ring(1);
        for (int i = 0; i < Input.KeyCount; i++)
        {
            switch (Input.GetKey(i))
            {
                case Key.Left or Key.Up: Ring(0); break;
                case Key.Right or Key.Down: Ring(1); break;
                case Key.Tab or Key.BackTab: Ring(ringed < 0 ? 0 : 1 - ringed); break;
                case Key.Enter or Key.KeypadEnter or Key.Space:
                    if (ringed < 0) Ring(0);
                    else if (ringed == 1) leave = true;
                    else NextSpeed();
                    break;
            }
        }
        SideRing.On = ringed switch { 0 => speedButton, 1 => backButton, _ => null };
    }

    /// <summary>The ring onto a button of the bar; the first move only shows it where it is.</summary>
    private static void Ring(int to)
    {
        viewerKeys = true;
        ringed = ringed < 0 ? 0 : to;
    }

    private static void NextSpeed() => SetSpeed(Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length]);

    private static void SetSpeed(int speed)
    {
        if (player == null) return;
        player.Speed = speed;
        speedText!.text = speed switch { 1 => "1×", 2 => "2×", _ => "4×" };
    }

    /// <summary>The pointer where the run had it, filled while pressed, and each finger.</summary>
    private static void MarkPointer()
    {
        // A run played by keys or a pad shows its own pointer; a finger drives the mouse too.
        mouseMark.Visible = !PlayPointer.Mark.Visible && Input.RawTouchCount == 0;
        mouseMark.Position = Input.mousePosition;
        mouseMark.Pressed = Input.RawMouseHeld || Input.RawMouseDown;
        for (int i = 0; i < touchMarks.Length; i++)
        {
            var m = touchMarks[i];
            m.Visible = i < Input.RawTouchCount;
            if (!m.Visible) continue;
            m.Position = Input.GetTouch(i).position;
            m.Pressed = true;
        }
    }

    private static void HideMarks()
    {
        mouseMark.Visible = false;
        foreach (var m in touchMarks) m.Visible = false;
    }
}
