using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bubbles.Platform.Desktop;

/// <summary>
/// Labels: a TrueType font found through fontconfig (raylib's own font when there is none),
/// each label's lines kept as ready UTF-8 with their widths until its text changes.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private const int BaseSize = 96;
    private const float LineAdvance = 1.15f;

    private readonly Font font;
    private readonly bool ownFont;
    private readonly float spacingPerPx;   // letter spacing as a share of the size
    private readonly Dictionary<Text, Layout> layouts = new();
    private readonly List<Text> gone = new();

    private sealed class Layout
    {
        public string source = "";
        public byte[][] lines = Array.Empty<byte[]>();
        public float[] baseWidths = Array.Empty<float>();   // at BaseSize
    }

    public TextPainter()
    {
        var path = FindFontFile();
        if (path != null)
        {
            var f = LoadFontEx(path, BaseSize, GlyphSet(), GlyphSet().Length);
            if (IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                font = f;
                ownFont = true;
                GenTextureMipmaps(ref font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                spacingPerPx = 0f;
                return;
            }
            Log.Warning("could not load font " + path + "; using the built-in font");
        }
        else Log.Warning("no TrueType font found through fontconfig; using the built-in font");
        font = GetFontDefault();
        spacingPerPx = 0.1f;   // the pixel font needs air between letters
    }

    /// <summary>The system's bold sans-serif face, as fontconfig resolves it.</summary>
    internal static string? FindFontFile()
    {
        foreach (var pattern in new[] { "sans-serif:bold", "sans-serif" })
        {
            try
            {
                var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                using var p = Process.Start(psi);
                if (p == null) continue;
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(5000);
                if (file.Length > 0 && File.Exists(file) &&
                    (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                return null;   // no fontconfig on this system
            }
        }
        return null;
    }

    private static int[]? glyphs;

    /// <summary>Latin text with the usual punctuation, arrows and a few symbols.</summary>
    private static int[] GlyphSet()
    {
        if (glyphs != null) return glyphs;
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
                              0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x266A });
        return glyphs = list.ToArray();
    }

    public unsafe void Draw(Text t, in Viewport view)
    {
        if (t.text.Length == 0 || t.color.a == 0) return;
        var lay = LayoutOf(t);
        float px = t.fontSize * view.CanvasScale;
        if (px < 1f) return;
        float spacing = px * spacingPerPx;
        float scale = px / BaseSize;
        var box = RaylibPainter.Rect(t, view);
        float advance = px * LineAdvance;
        float blockH = px + (lay.lines.Length - 1) * advance;
        float y = box.Y + (box.Height - blockH) * 0.5f;
        var color = RaylibPainter.ToRl(t.color);
        var shade = new RColor((byte)0, (byte)0, (byte)0, (byte)(t.color.a * 0.8f));
        float o = MathF.Max(1f, px * 0.05f);
        for (int i = 0; i < lay.lines.Length; i++, y += advance)
        {
            float w = lay.baseWidths[i] * scale;
            float x = t.align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - w,
                _ => box.X + (box.Width - w) * 0.5f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            fixed (byte* s = lay.lines[i])
            {
                if (t.outline)
                {
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0)
                                DrawTextEx(font, (sbyte*)s, at + new Vector2(dx * o, dy * o), px, spacing, shade);
                }
                DrawTextEx(font, (sbyte*)s, at, px, spacing, color);
            }
        }
    }

    private unsafe Layout LayoutOf(Text t)
    {
        if (!layouts.TryGetValue(t, out var lay))
        {
            lay = new Layout();
            layouts[t] = lay;
        }
        if (ReferenceEquals(lay.source, t.text)) return lay;
        lay.source = t.text;
        var parts = t.text.Replace("\r", "").Split('\n');
        lay.lines = new byte[parts.Length][];
        lay.baseWidths = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(parts[i]) + 1];   // NUL-terminated
            Encoding.UTF8.GetBytes(parts[i], bytes);
            lay.lines[i] = bytes;
            fixed (byte* s = bytes)
                lay.baseWidths[i] = MeasureTextEx(font, (sbyte*)s, BaseSize, BaseSize * spacingPerPx).X;
        }
        return lay;
    }

    /// <summary>Forgets labels whose objects are gone.</summary>
    public void Sweep()
    {
        gone.Clear();
        foreach (var kv in layouts)
            if (kv.Key.removed) gone.Add(kv.Key);
        for (int i = 0; i < gone.Count; i++) layouts.Remove(gone[i]);
        gone.Clear();
    }

    public void Dispose()
    {
        if (ownFont) UnloadFont(font);
    }
}
