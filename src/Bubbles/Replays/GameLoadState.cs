using System.Globalization;
using System.Text;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.Recordings;
using Bubbles.Platform.Space;
using Bubbles.SceneServices;

namespace Bubbles.Replays;

/// <summary>
/// What a game's frames depend on beyond the stored values and the seed, as it stood when the
/// game's scene began to load: the clock, the sound choices carried from the menu, the advert
/// service's readiness, the focus and the view. Written into a game's recording so that it
/// replays alone, and put back before such a recording's scene is built.
/// </summary>
/// <param name="Day">The day's challenge the game plays, 0 in normal play; <paramref name="Try"/> when it was the day's try.</param>
public sealed record GameLoadState(Time.State Clock, bool Music, bool Effects, bool AdsStarted, double AdsReadyAt, bool Focus, int ViewWidth, int ViewHeight,
    int Day = 0, bool Try = false)
{
    /// <summary>The state now; null when it cannot be put back later (an advert on screen).</summary>
    public static GameLoadState? Capture()
    {
        var sound = SoundManager.Instance;
        (bool, double)? ads = Advertisement.Service is HouseAdService h ? h.Readiness : (false, 0);
        if (ads is not (bool started, double readyAt)) return null;
        return new GameLoadState(Time.Capture(), sound?.isMusicOn ?? true, sound?.isSfaxOn ?? true, started, readyAt,
            Input.focus, Camera.ViewportWidth, Camera.ViewportHeight, DayGame.Current?.Number ?? 0, DayGame.Counts);
    }

    public string Encode()
    {
        var c = Clock;
        var sb = new StringBuilder();
        sb.Append("clock=").Append(R(c.Clock)).Append(" step=").Append(R(c.Step)).Append(" unscaled=").Append(R(c.Unscaled))
          .Append(" frame=").Append(c.Frames.ToString(CultureInfo.InvariantCulture)).Append(" scale=").Append(R(c.Scale))
          .Append(" inframe=").Append(B(c.InFrame)).Append(" music=").Append(B(Music)).Append(" sfx=").Append(B(Effects))
          .Append(" ads=").Append(B(AdsStarted)).Append(" adsready=").Append(R(AdsReadyAt)).Append(" focus=").Append(B(Focus))
          .Append(" view=").Append(ViewWidth.ToString(CultureInfo.InvariantCulture)).Append('x').Append(ViewHeight.ToString(CultureInfo.InvariantCulture));
        // Only the day's game names its day, so a normal game's line is as it always was.
        if (Day > 0) sb.Append(" day=").Append(Day.ToString(CultureInfo.InvariantCulture)).Append(" try=").Append(B(Try));
        return sb.ToString();

        static string R(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        static string B(bool v) => v ? "1" : "0";
    }

    /// <summary>The state a recording's start line names, or null when it is not one this game writes.</summary>
    public static GameLoadState? Decode(string text)
    {
        var f = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in text.Split(' '))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !f.TryAdd(part[..eq], part[(eq + 1)..])) return null;
        }
        bool day = f.ContainsKey("day");
        if (f.Count != (day ? 14 : 12)) return null;
        int dayNumber = 0;
        bool dayTry = false;
        if (day && (!int.TryParse(f["day"], NumberStyles.None, CultureInfo.InvariantCulture, out dayNumber) || dayNumber < 1 || !B(f, "try", out dayTry)))
            return null;
        var view = f.GetValueOrDefault("view", "").Split('x');
        if (!D(f, "clock", out var clock) || !D(f, "step", out var step) || !D(f, "unscaled", out var unscaled) ||
            !long.TryParse(f.GetValueOrDefault("frame"), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) ||
            !D(f, "scale", out var scale) || !B(f, "inframe", out var inFrame) || !B(f, "music", out var music) ||
            !B(f, "sfx", out var sfx) || !B(f, "ads", out var ads) || !D(f, "adsready", out var readyAt) || !B(f, "focus", out var focus) ||
            view.Length != 2 || !int.TryParse(view[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(view[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
            w < 1 || h < 1 || w > 100_000 || h > 100_000 || !(step >= 0 && step <= Time.MaxStep) || !(scale is 0 or 1))
            return null;
        return new GameLoadState(new Time.State(clock, (float)step, unscaled, frame, (float)scale, inFrame), music, sfx, ads, readyAt, focus, w, h,
            dayNumber, dayTry);

        static bool D(Dictionary<string, string> f, string k, out double v) =>
            double.TryParse(f.GetValueOrDefault(k), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

        static bool B(Dictionary<string, string> f, string k, out bool v)
        {
            var s = f.GetValueOrDefault(k);
            v = s == "1";
            return s is "0" or "1";
        }
    }

    /// <summary>Set while a recorded game is being entered, so that its load is not taken for a new game.</summary>
    internal static bool Entering { get; private set; }

    /// <summary>
    /// Loads the recording's scene into the running world as its game began: the services that
    /// come from the menu made if there are none (a replay on its own), their state, the clock
    /// and the seed put back, then the scene built. The store and the advert service are the
    /// caller's.
    /// </summary>
    public void Enter(RecordingHeader header)
    {
        if (SoundManager.Instance == null)
        {
            // What the menu carries into a game, started as the menu's first frame starts them.
            var roots = new List<GameObject>();
            ReplayScenes.Required.MenuServices(roots);
            foreach (var r in roots) World.Current.Add(r);
            World.Current.Frame();
        }
        var sound = SoundManager.Instance!;
        sound.isMusicOn = Music;
        sound.isSfaxOn = Effects;
        if (Advertisement.Service is HouseAdService h) h.Readiness = (AdsStarted, AdsReadyAt);
        Camera.ViewportWidth = ViewWidth;
        Camera.ViewportHeight = ViewHeight;
        Input.SetFocusBefore(Focus);
        if (Day > 0) DayGame.Begin(new Challenge(Day), Try);
        else DayGame.End();
        Time.Restore(Clock);
        Entering = true;
        try
        {
            World.Current.LoadSceneNow(header.Scene, seed: header.Seed);
        }
        finally
        {
            Entering = false;
        }
        // The load closed a frame of the game it came from; so does this one.
        Time.EndFrame();
    }
}
