using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Adverts;

/// <summary>
/// The game's own rewarded-video service, offline: a "video" is a few seconds of promotion for
/// the game's modes over the whole screen, with a countdown and a Skip button. Every time is
/// unscaled, so a stopped game clock neither stalls an advert nor is touched by one.
/// </summary>
public sealed class HouseAdService : IRewardedVideoService
{
    /// <summary>From initialising to the first advert being ready.</summary>
    public const float LoadSeconds = 1f;
    public const float ShowSeconds = 5f;
    /// <summary>From the end of a showing to the next being ready: longer than the failure message stays.</summary>
    public const float ReloadSeconds = 5f;

    private readonly AdFill fill;
    private readonly Func<string, HouseAdShowing> build;
    private bool initialized;
    private double readyAt;
    private HouseAdShowing? showing;

    /// <param name="build">Makes the showing's layer for a placement (not yet in the scene); its look is the game's.</param>
    public HouseAdService(AdFill fill, Func<string, HouseAdShowing> build)
    {
        this.fill = fill;
        this.build = build;
    }

    public AdFill Fill => fill;

    /// <summary>Whether it was started and when its next advert is ready, in unscaled time; null while one shows.</summary>
    public (bool initialized, double readyAt)? Readiness
    {
        get => showing == null ? (initialized, readyAt) : null;
        set
        {
            if (value is not (bool i, double at)) return;
            initialized = i;
            readyAt = at;
        }
    }

    /// <summary>The game id and test mode of the first caller: the one whose adverts grant a reward.</summary>
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    public bool IsSupported => true;

    /// <summary>
    /// The first call names the game and its test mode. A later call under the same id takes the
    /// new mode; one under another id (a second button of the game with its own id) is noted and
    /// changes nothing, so the first caller's adverts keep their id and mode whoever came after.
    /// </summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (initialized && gameId != GameId)
        {
            Log.Info("house adverts: game " + gameId + (testMode ? " (test mode)" : "") + " noted; they stay those of game " + GameId);
            return;
        }
        Log.Info("house adverts for game " + gameId + (testMode ? " (test mode)" : ""));
        GameId = gameId;
        TestMode = testMode;
        if (initialized) return;
        initialized = true;
        readyAt = Time.unscaledTime + LoadSeconds;
    }

    public bool IsReady(string placementId) =>
        initialized && fill != AdFill.NoFill && showing == null && Time.unscaledTime >= readyAt && placementId.Length > 0;

    public PlacementContent? GetPlacementContent(string placementId) =>
        initialized && fill != AdFill.NoFill && placementId.Length > 0 ? new PlacementContent(placementId) : null;

    /// <summary>
    /// Puts the advert up, or, where it cannot show (not loaded, one already up, the fail
    /// setting), reports failed in the next frame: the callback never runs inside this call.
    /// </summary>
    public void Show(PlacementContent content, Action<ShowResult> finished)
    {
        if (!IsReady(content.placementId) || fill == AdFill.Fail)
        {
            if (fill == AdFill.Fail && showing == null) readyAt = Time.unscaledTime + ReloadSeconds;
            var later = new GameObject("HouseAdResult");
            var r = later.AddComponent<PendingResult>();
            r.result = ShowResult.Failed;
            r.finished = finished;
            World.Current.Add(later);
            return;
        }
        showing = build(content.placementId);
        showing.gameObject.AddComponent<ModalOverlay>();
        // Only an advert that grants something is a test of the game's own adverts.
        showing.Begin(this, finished, TestMode && showing.rewarded);
        World.Current.Add(showing.gameObject);
    }

    internal void Ended(HouseAdShowing which)
    {
        if (showing != which) return;
        showing = null;
        readyAt = Time.unscaledTime + ReloadSeconds;
    }

    /// <summary>Hands a result over in its first frame, then goes.</summary>
    private sealed class PendingResult : Component
    {
        internal ShowResult result;
        internal Action<ShowResult>? finished;

        protected internal override void Update()
        {
            var f = finished;
            finished = null;
            GameObject.Destroy(gameObject);
            f?.Invoke(result);
        }
    }
}
