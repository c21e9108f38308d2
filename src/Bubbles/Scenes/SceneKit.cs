using System.Numerics;
using Bubbles.Platform.Audio;
using Bubbles.Platform.Core;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.UI;
using Bubbles.Scenes.Pictures;

namespace Bubbles.Scenes;

/// <summary>Building blocks shared by the scene builders: camera, widgets, buttons.</summary>
public static class SceneKit
{
    public static GameObject Camera(List<GameObject> roots)
    {
        var cam = new GameObject("Main Camera");
        cam.transform.localPosition = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Platform.Space.Camera>();
        c.skyTop = Sky.Top;
        c.skyBottom = Sky.Bottom;
        cam.AddComponent<AudioSource>();
        roots.Add(cam);
        return cam;
    }

    /// <summary>The sound manager with the game's pops and the sound buttons' pictures.</summary>
    public static SceneServices.SoundManager SoundManager(List<GameObject> roots, bool dontDestroy = false)
    {
        var sound = Service<SceneServices.SoundManager>(roots, "SoundManager", dontDestroy);
        sound.bubbleSound = Sounds.Pops;
        sound.music_on = Art.MusicOn;
        sound.music_off = Art.MusicOff;
        sound.sfx_on = Art.SfxOn;
        sound.sfx_off = Art.SfxOff;
        return sound;
    }

    /// <summary>The ad service's start-up; the menu's survives into the games, where a newcomer gives way to it.</summary>
    public static Ads.AdsInit AdsInit(List<GameObject> roots, bool dontDestroy = false)
    {
        var ads = Service<Ads.AdsInit>(roots, "AdsInit", dontDestroy);
        ads.testMode = Ads.AdsSettings.TestMode;
        return ads;
    }

    /// <summary>A scene's one object of a service, kept across scene loads when asked.</summary>
    private static T Service<T>(List<GameObject> roots, string name, bool dontDestroy) where T : SceneServices.SingletonMB<T>, new()
    {
        var o = new GameObject(name);
        var service = o.AddComponent<T>();
        service.DontDestroy = dontDestroy;
        roots.Add(o);
        return service;
    }

    public static GameObject Music(List<GameObject> roots, string name, AudioClip clip)
    {
        var o = new GameObject(name);
        var src = o.AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = true;
        src.volume = 0.6f;
        roots.Add(o);
        return o;
    }

    public static GameObject Canvas(List<GameObject> roots)
    {
        var o = new GameObject("Canvas");
        o.AddComponent<Platform.UI.Canvas>();
        roots.Add(o);
        return o;
    }

    /// <summary>An empty node that groups widgets around a centre.</summary>
    public static GameObject Node(GameObject parent, string name, float x, float y)
    {
        var o = new GameObject(name, parent);
        o.transform.localPosition = new Vector3(x, y, 0);
        return o;
    }

    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var o = Node(parent, name, x, y);
        var img = o.AddComponent<Image>();
        img.size = new Vector2(w, h);
        img.color = color;
        img.cornerRadius = radius;
        if (radius > 0) img.corners = Art.PanelCorners;
        return img;
    }

    /// <summary>A dimmed full-screen layer with a rounded card in its middle.</summary>
    public static (GameObject layer, GameObject card) Overlay(GameObject canvas, string name, float cardHeight, float cardY = 960)
    {
        var layer = Panel(canvas, name, 540, 960, 1080, 1920, Art.Dim).gameObject;
        layer.AddComponent<FocusGroup>();
        var card = Panel(layer, name + "_card", 0, cardY - 960, 920, cardHeight, Art.Card, 48).gameObject;
        return (layer, card);
    }

    public static Text Label(GameObject parent, string name, string text, float x, float y, float w, float h,
        float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, x, y);
        var t = o.AddComponent<Text>();
        t.size = new Vector2(w, h);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Art.Ink;
        t.align = align;
        t.outline = true;
        return t;
    }

    /// <summary>A rounded button with a caption and, if given, an icon at its left.</summary>
    public static Button Button(GameObject parent, string name, string caption, float x, float y, float w, float h,
        Color color, Action? onClick, Picture? icon = null, float fontSize = 64)
    {
        var o = Node(parent, name, x, y);
        var img = o.AddComponent<Image>();
        img.size = new Vector2(w, h);
        img.color = color;
        img.cornerRadius = MathF.Min(h / 2, 40);
        img.corners = Art.PanelCorners;
        var b = o.AddComponent<Platform.UI.Button>();
        b.size = img.size;
        if (onClick != null) b.AddListener(onClick);
        float textX = 0;
        if (icon != null)
        {
            var ic = Panel(o, name + "_icon", caption.Length == 0 ? 0 : -w / 2 + h * 0.6f, 0, h * 0.7f, h * 0.7f, Color.White);
            ic.sprite = icon;
            textX = caption.Length == 0 ? 0 : h * 0.3f;
        }
        if (caption.Length > 0) Label(o, name + "_text", caption, textX, 0, w - 20, h, fontSize);
        return b;
    }

    /// <summary>The colour of the small key hints under buttons.</summary>
    public static readonly Color HintInk = new(200, 225, 245, 200);

    /// <summary>Keys that press a button, named in a small hint just under it.</summary>
    public static Button Keys(Button b, string hint, params Key[] keys)
    {
        b.keys = keys;
        Hint(b, hint);
        return b;
    }

    /// <summary>Canvas units from a button's lower edge to the centre of its hint: the letters start below the focus ring.</summary>
    public const float HintDrop = FocusLook.Gap + FocusLook.Thickness + 24;

    /// <summary>The hint under a button, shown only while the button takes presses.</summary>
    public static KeyHint Hint(Button b, string hint)
    {
        var at = b.transform.localPosition;
        var parent = b.gameObject.Parent!;
        var label = Label(parent, b.name + "_keys", hint, at.X, at.Y + b.size.Y / 2 + HintDrop, b.size.X, 56, 42, HintInk);
        var h = label.gameObject.AddComponent<KeyHint>();
        h.buttons = new[] { b };
        return h;
    }

    /// <summary>A square button that shows only a picture.</summary>
    public static Button IconButton(GameObject parent, string name, Picture icon, float x, float y, float size, Color color, Action? onClick)
    {
        var o = Node(parent, name, x, y);
        var img = o.AddComponent<Image>();
        img.size = new Vector2(size, size);
        img.color = color;
        img.cornerRadius = size / 2;
        img.corners = Art.PanelCorners;
        var b = o.AddComponent<Platform.UI.Button>();
        b.size = img.size;
        if (onClick != null) b.AddListener(onClick);
        var ic = Panel(o, name + "_icon", 0, 0, size * 0.7f, size * 0.7f, Color.White);
        ic.sprite = icon;
        return b;
    }
}
