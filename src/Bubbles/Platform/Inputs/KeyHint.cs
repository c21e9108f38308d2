using Bubbles.Platform.Core;
using Bubbles.Platform.UI;

namespace Bubbles.Platform.Inputs;

/// <summary>
/// The small label that names a button's keys. It shows only while one of its buttons is on
/// screen and takes presses: under a greyed-out button the key does nothing, so neither does the hint.
/// </summary>
public sealed class KeyHint : Component
{
    public Button[] buttons = Array.Empty<Button>();
    private Text? label;

    protected internal override void Start() => label = GetComponent<Text>();

    protected internal override void Update()
    {
        if (label == null) return;
        bool works = false;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].interactable && buttons[i].isActiveAndEnabled) works = true;
        label.enabled = works;
    }
}
