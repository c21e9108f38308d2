using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Adverts;

/// <summary>
/// One house advert on screen: counts down in unscaled time, reports finished at the end or
/// skipped on Skip, exactly once, from the frame loop. The scene builds its look and sets the
/// fields; a scene load under it ends it without a result, as the scene that asked is gone.
/// </summary>
public sealed class HouseAdShowing : Component
{
    public Text countdown_text = null!;
    public Button skipBtn = null!;
    /// <summary>Shown only for rewarded adverts asked for in test mode.</summary>
    public GameObject? testTag;
    /// <summary>Watching it to the end grants something (the game's continue); set by the look.</summary>
    public bool rewarded = true;

    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private HouseAdService service = null!;
    private Action<ShowResult>? finished;
    private float elapsed;

    public float Elapsed => elapsed;

    internal void Begin(HouseAdService owner, Action<ShowResult> callback, bool testMode)
    {
        service = owner;
        finished = callback;
        testTag?.SetActive(testMode);
        skipBtn.AddListener(Skip);
        ShowCountdown();
    }

    protected internal override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= HouseAdService.ShowSeconds) End(ShowResult.Finished);
        else ShowCountdown();
    }

    private void ShowCountdown()
    {
        int left = (int)MathF.Ceiling(HouseAdService.ShowSeconds - elapsed);
        countdown_text.text = Digits[Math.Clamp(left, 0, Digits.Length - 1)];
    }

    private void Skip() => End(ShowResult.Skipped);

    private void End(ShowResult result)
    {
        var f = finished;
        if (f == null) return;
        finished = null;
        GameObject.Destroy(gameObject);
        service.Ended(this);
        f(result);
    }

    protected internal override void OnDestroy()
    {
        // Gone without End: its scene was unloaded. The next advert may load all the same.
        finished = null;
        service?.Ended(this);
    }
}
