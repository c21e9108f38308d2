/*
 * Shows a passing message by cloning the "Error_msg" template under content, writing the text into
 * the clone's label and scheduling the clone's destruction after the given delay.
 */
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.UI;

namespace Bubbles.SceneServices;

/// <summary>Short messages to the player that go away by themselves.</summary>
public sealed class Error_ctr : SingletonMB<Error_ctr>
{
    public GameObject content = null!;

    public void ShowDebug(string msg, float delay)
    {
        var template = Resources.Load("Error_msg");
        if (template == null)
        {
            Log.Error("message popup template is missing");
            return;
        }
        var popup = GameObject.Instantiate(template, content.transform);
        popup.name = "Error_msg_clone";
        var label = popup.GetComponentInChildren<Text>();
        // A template without a Text still appears and is removed on time; only the message is left
        // out.
        if (label != null) label.text = msg;
        GameObject.Destroy(popup, delay);
    }
}
