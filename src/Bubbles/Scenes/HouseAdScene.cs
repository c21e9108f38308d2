using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.UI;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Scenes;

/// <summary>
/// The look of a house advert: the game promoting its own six modes over the whole screen,
/// one mode after another, with bubbles rising behind, a countdown and a Skip button.
/// </summary>
public static class HouseAdScene
{
    public const float SecondsPerMode = 0.8f;

    private static readonly Color Dull = new(40, 60, 110, 230);

    /// <summary>
    /// Painted on first use and kept, so later adverts reuse the same picture.
    /// </summary>
    public static Picture Backdrop => backdrop ??= MakeBackdrop();
    private static Picture? backdrop;

    private static Picture MakeBackdrop()
    {
        // A tall thin gradient, stretched over the screen: one quad.
        var p = new Picture("houseAd_backdrop", 4, 256);
        for (int y = 0; y < 256; y++)
        {
            // Dividing by 255 makes the last row reach t = 1 exactly: row 0 is (70, 28, 120), row
            // 255 is (12, 120, 140).
            float t = y / 255f;
            byte r = (byte)(70 + (12 - 70) * t), g = (byte)(28 + (120 - 28) * t), b = (byte)(120 + (140 - 120) * t);
            for (int x = 0; x < 4; x++)
            {
                // Four pixels a row, four bytes a pixel: x = 1, y = 2 starts at byte 36.
                int i = (y * 4 + x) * 4;
                p.rgba[i] = r; p.rgba[i + 1] = g; p.rgba[i + 2] = b; p.rgba[i + 3] = 255;
            }
        }
        return p;
    }

    /// <summary>The placement of the continue adverts, which grant a reward.</summary>
    public const string RewardedPlacement = "rewardedVideo";
    /// <summary>The placement of the info page's support video, which grants nothing.</summary>
    public const string SupportPlacement = "supportVideo";

    public static HouseAdShowing Build(string placementId)
    {
        // Any id other than SupportPlacement counts as rewarded, an unknown one included.
        bool rewarded = placementId != SupportPlacement;
        var root = new GameObject("HouseAd");
        root.AddComponent<Canvas>();
        root.AddComponent<FocusGroup>();
        // Created first because later nodes are drawn over earlier ones.
        var bg = SceneKit.Panel(root, "houseAd_backdrop", 540, 960, 1080, 1920, Color.White);
        bg.sprite = Backdrop;

        var anim = root.AddComponent<PromotionAnimation>();
        anim.bubbles = new Transform[9];
        for (int i = 0; i < anim.bubbles.Length; i++)
        {
            float size = 90 + 45 * (i % 4);
            // The remainder scatters the starting heights between 300 and 1899: i = 3 gives 1731 %
            // 1600 = 131, so 431.
            var b = SceneKit.Panel(root, "houseAd_bubble_" + (i + 1), 80 + 115 * i, 300 + (i * 577) % 1600, size, size, new Color(255, 255, 255, 120));
            b.sprite = Art.LetterBubble;
            anim.bubbles[i] = b.transform;
        }

        SceneKit.Label(root, "houseAd_title", "Bubbles", 540, 420, 1000, 260, 210, Art.Accent);
        SceneKit.Label(root, "houseAd_tagline", "Six bubble games in one", 540, 600, 1000, 90, 66);

        var card = SceneKit.Panel(root, "houseAd_card", 540, 960, 920, 460, Art.Card, 48);
        anim.card = card.transform;
        anim.modeName = SceneKit.Label(card.gameObject, "houseAd_mode", "", 0, -110, 860, 130, 100, Art.Accent);
        anim.modeHowTo = SceneKit.Label(card.gameObject, "houseAd_howTo", "", 0, 70, 880, 200, 42);

        anim.chips = new Image[ModeTable.All.Length];
        for (int i = 0; i < anim.chips.Length; i++)
        {
            // Three chips to a row: i = 4 lands in the middle column of the second row, at (540,
            // 1470).
            float x = 200 + 340 * (i % 3), y = 1340 + 130 * (i / 3);
            anim.chips[i] = SceneKit.Panel(root, "houseAd_chip_" + (i + 1), x, y, 320, 110, Dull, 40);
            SceneKit.Label(anim.chips[i].gameObject, "houseAd_chip_" + (i + 1) + "_text", ModeTable.All[i].Title, 0, 0, 300, 100, 40);
        }
        anim.lit = Art.ButtonGreen;
        anim.dull = Dull;

        SceneKit.Label(root, "houseAd_footer", rewarded ? "Watch to the end for your reward" : "Thank you for supporting Bubbles!",
            540, 1700, 1000, 90, 52, new Color(210, 240, 255));

        var showing = root.AddComponent<HouseAdShowing>();
        showing.rewarded = rewarded;
        SceneKit.Panel(root, "houseAd_countdown", 110, 110, 130, 130, new Color(0, 0, 0, 120), 65);
        showing.countdown_text = SceneKit.Label(root, "houseAd_countdown_text", "", 110, 110, 130, 130, 76);
        // No click action is attached here; the button is handed to the showing instead.
        showing.skipBtn = SceneKit.Keys(SceneKit.Button(root, "houseAd_skip", "Skip", 920, 110, 250, 110, new Color(60, 70, 90, 220), null),
            "Esc", Key.Escape);
        showing.testTag = SceneKit.Label(root, "houseAd_test", "Test advert", 540, 110, 400, 80, 44, Art.Accent).gameObject;
        return showing;
    }
}

/// <summary>The advert's motion, in unscaled time: rising bubbles and the featured mode in turn.</summary>
public sealed class PromotionAnimation : Component
{
    public Transform[] bubbles = Array.Empty<Transform>();
    public Transform card = null!;
    public Text modeName = null!, modeHowTo = null!;
    public Image[] chips = Array.Empty<Image>();
    public Color lit, dull;

    private float t, since;
    /// <summary>
    /// Matches no mode until Feature first runs.
    /// </summary>
    private int featured = -1;

    // The advert opens from a button press, after this frame's Start: the first mode's card is
    // set up as the advert is put up, or the frame it is first drawn in shows an empty card.
    protected internal override void OnCreate()
    {
        Feature(0);
        Slide();
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        t += dt;
        since += dt;
        for (int i = 0; i < bubbles.Length; i++)
        {
            var p = bubbles[i].localPosition;
            p.Y -= (140 + 40 * (i % 3)) * dt;
            if (p.Y < -120) p.Y += 2160;
            p.X += MathF.Sin(t * 1.3f + i) * 30 * dt;
            bubbles[i].localPosition = p;
        }
        int now = (int)(t / HouseAdScene.SecondsPerMode) % chips.Length;
        if (now != featured) Feature(now);
        Slide();
    }

    /// <summary>Each mode's card slides in from the right.</summary>
    private void Slide()
    {
        float k = MathF.Min(1f, since / 0.2f);
        card.localPosition = new Vector3(540 + 700 * (1 - k) * (1 - k), card.localPosition.Y, 0);
    }

    private void Feature(int i)
    {
        // Recording the index stops Update from calling again for the same mode, which would
        // restart the slide every frame.
        featured = i;
        since = 0;
        modeName.text = ModeTable.All[i].Title;
        modeHowTo.text = ModeTable.All[i].MenuHowTo;
        for (int c = 0; c < chips.Length; c++) chips[c].color = c == i ? lit : dull;
    }
}
