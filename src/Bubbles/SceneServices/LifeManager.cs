/*
 * Keeps a life count that starts at three, mirrors it in a label, and picks which of two buttons
 * the game-over menu offers. InitLifeButton only reads the count, so a life lost must go through
 * ConsumeLife before the menu is set up.
 */
using System.Globalization;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.SceneServices;

/// <summary>The lives of one game, their label, and the game-over menu's life button.</summary>
public sealed class LifeManager : SingletonMB<LifeManager>
{
    public Text lifes_text = null!;
    public Button lifeButton = null!;
    private int lifeLeft;

    protected internal override void Start()
    {
        lifeLeft = 3;
        lifes_text.text = "x3";
    }

    public void ConsumeLife()
    {
        lifeLeft--;
        lifes_text.text = "x" + lifeLeft.ToString(CultureInfo.InvariantCulture);
    }

    public void InitLifeButton(GameObject adsButton, Text gameOvermMessage_text)
    {
        // Three ConsumeLife calls take 3 to 0, which swaps the life button for the advert button.
        // Both branches set both buttons, so nothing lingers from an earlier call.
        if (lifeLeft != 0)
        {
            lifeButton.interactable = true;
            lifeButton.gameObject.SetActive(true);
            adsButton.SetActive(false);
            gameOvermMessage_text.text = "You still have lifes!\n Continue ?";
        }
        else
        {
            lifeButton.gameObject.SetActive(false);
            lifeButton.interactable = false;
            adsButton.SetActive(true);
            gameOvermMessage_text.text = "No lifes left,\n watch add if available ?";
        }
    }
}
