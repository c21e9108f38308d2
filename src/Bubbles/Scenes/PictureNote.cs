using Bubbles.Platform.Core;
using Bubbles.Platform.UI;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Scenes;

/// <summary>F12's sign that the picture was kept: a small dark plate low in the middle, out of the way of every button.</summary>
public static class PictureNote
{
    public const string Text = "Picture saved";
    public const float X = 540, Y = 1876, Width = 360, Height = 64;

    public static ScreenNote Make()
    {
        var root = new GameObject("pictureNote");
        var plate = SceneKit.Panel(root, "pictureNote_plate", X, Y, Width, Height, new Color(10, 14, 30, 200), Height / 2);
        SceneKit.Label(plate.gameObject, "pictureNote_text", Text, 0, 0, Width - 40, Height - 12, 36, Art.Ink);
        return new ScreenNote(root);
    }
}
