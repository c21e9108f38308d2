/*
 * Builds a playable demo from code: Build fills the given root list with a camera that also
 * carries the speaker, a field object, and a canvas with labels and a button. Once running,
 * DemoField fills the view with bubbles, each moved by its own DemoDrift, and turns a tapped one
 * into a ring that DemoBurst animates and removes. The camera stands at z = -10 and screen corners
 * are projected at depth 10, so spawning and bouncing both work on the plane z = 0. The button and
 * the field share one synthesised pop, played through the camera's AudioSource.
 */
using System.Numerics;
using Bubbles.Platform;

namespace Bubbles.Scenes;

/// <summary>
/// A small scene that shows the engine at work until the menu exists: bubbles drifting and
/// bouncing inside the world rectangle, a label, and a button that counts its presses with a pop.
/// A tap on a bubble bursts it into a ring; a new one drifts in a moment later.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const int BubbleCount = 9;

    public static void Build(List<GameObject> roots)
    {
        // Synthesised once here, then shared by the field and the button's listener.
        var pop = PopClip();

        var cam = new GameObject("Main Camera");
        cam.transform.localPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var speaker = cam.AddComponent<AudioSource>();
        roots.Add(cam);

        var field = new GameObject("Bubbles");
        var spawner = field.AddComponent<DemoField>();
        spawner.pop = pop;
        roots.Add(field);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        roots.Add(canvas);

        var title = Label(canvas, "Title", "Bubbles", new Vector2(540, 260), 150);
        title.outline = true;
        var subtitle = Label(canvas, "Subtitle", "engine demo: tap a bubble", new Vector2(540, 400), 56);
        subtitle.color = new Color(210, 240, 255);
        subtitle.outline = true;

        var buttonObj = new GameObject("PopButton", canvas);
        buttonObj.transform.localPosition = new Vector3(540, 1600, 0);
        var face = buttonObj.AddComponent<Image>();
        face.size = new Vector2(560, 170);
        face.color = new Color(255, 196, 60);
        face.cornerRadius = 85;
        var button = buttonObj.AddComponent<Button>();
        button.size = face.size;
        var caption = Label(buttonObj, "Caption", "Pop!", Vector2.Zero, 72);
        // Replaces the 1000-wide box that Label gives, so that the caption's box matches the
        // button's face.
        caption.size = face.size;
        caption.color = new Color(70, 40, 10);

        var counter = Label(canvas, "Presses", "Presses: 0", new Vector2(540, 1780), 56);
        counter.outline = true;
        // Captured by the listener below, so the count lives as long as the listener does and
        // starts from 0 at each Build.
        int presses = 0;
        button.AddListener(() =>
        {
            presses++;
            counter.text = "Presses: " + presses;
            caption.text = presses % 2 == 1 ? "Pop again!" : "Pop!";
            speaker.PlayOneShot(pop);
            Log.Info("demo: button pressed " + presses + (presses == 1 ? " time" : " times"));
        });
    }

    private static Text Label(GameObject parent, string name, string text, Vector2 at, float size)
    {
        var o = new GameObject(name, parent);
        o.transform.localPosition = new Vector3(at.X, at.Y, 0);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        // The box's height follows the font: size 150 gives 210, size 56 gives 78.4.
        t.size = new Vector2(1000, size * 1.4f);
        return t;
    }

    /// <summary>A pop: a falling chirp with a quick decay and a breath of noise at the start.</summary>
    internal static AudioClip PopClip()
    {
        const int rate = 44100;
        // 0.12 s, or 5292 samples. The multiplication must come first: in integers 12 / 100 alone
        // is 0.
        var s = new float[rate * 12 / 100];
        // A fixed seed gives the same noise on each call.
        var noise = new Random(7);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / rate;
            double f = 320 + 900 * Math.Exp(-t * 40);
            // The pitch falls from 1220 Hz towards 320 Hz (about 651 Hz at 25 ms), so the phase is
            // summed sample by sample; a sine of f times t would sweep wrongly.
            phase += 2 * Math.PI * f / rate;
            // The rise from 0 to full takes 0.5 ms, about 22 samples, which keeps the start from
            // jumping; by the clip's end the decay is down to about 0.01.
            double env = Math.Exp(-t * 38) * Math.Min(1, t * 2000);
            double hiss = t < 0.01 ? (noise.NextDouble() * 2 - 1) * (1 - t / 0.01) * 0.3 : 0;
            // Tone and hiss reach at most 0.7 + 0.3 and the envelope at most 1, so a sample stays
            // within -1 to 1.
            s[i] = (float)((Math.Sin(phase) * 0.7 + hiss) * env);
        }
        return new AudioClip("demo_pop", s, rate);
    }
}

/// <summary>Keeps the demo's bubbles coming, bursts the one that is tapped.</summary>
public sealed class DemoField : Component
{
    public AudioClip? pop;
    /// <summary>
    /// Seconds until a replacement bubble; zero or below means that none is due.
    /// </summary>
    private float respawnIn = -1;

    protected internal override void Start()
    {
        for (int i = 0; i < DemoScene.BubbleCount; i++) SpawnBubble();
    }

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0) && Camera.main is Camera cam)
        {
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            // The tag is the one SpawnBubble sets; the two must change together or taps find no
            // bubble.
            if (Physics.Raycast(ray, out var hit, 100f) && hit.gameObject is GameObject hitObj && hitObj.tag == "Bubble")
            {
                var burst = new GameObject("Burst");
                burst.transform.localPosition = hitObj.transform.position;
                burst.transform.localScale = hitObj.transform.localScale;
                burst.AddComponent<ShapeRenderer>().kind = ShapeKind.Ring;
                burst.AddComponent<DemoBurst>();
                World.Current.Add(burst);
                GameObject.Destroy(hitObj);
                if (pop != null) cam.GetComponent<AudioSource>()?.PlayOneShot(pop);
                respawnIn = 1f;
            }
        }
        // The timer is lowered only while positive, so crossing zero spawns one bubble and then
        // leaves it at rest.
        if (respawnIn > 0 && (respawnIn -= Time.deltaTime) <= 0) SpawnBubble();
    }

    private void SpawnBubble()
    {
        var cam = Camera.main;
        // Without a main camera there is no visible rectangle to place a bubble in, so none is
        // made.
        if (cam == null) return;
        var min = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        var max = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, 10));
        // The diameter, used also as the margin: a bubble starts a full diameter from the edges,
        // while DemoDrift bounces at half of one.
        float d = Rng.Range(0.9f, 2.2f);
        var b = new GameObject("DemoBubble") { tag = "Bubble" };
        b.transform.localPosition = new Vector3(
            Rng.Range(min.X + d, max.X - d), Rng.Range(min.Y + d, max.Y - d), 0);
        b.transform.localScale = new Vector3(d, d, d);
        var look = b.AddComponent<ShapeRenderer>();
        look.color = new Color((byte)Rng.Range(90, 200), (byte)Rng.Range(170, 240), 255, 190);
        b.AddComponent<SphereCollider>();
        var drift = b.AddComponent<DemoDrift>();
        float angle = Rng.Range(0f, MathF.PI * 2);
        // Cosine and sine give a direction of length 1, so the second factor alone sets the speed
        // in world units a second.
        drift.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Rng.Range(0.8f, 2f);
        World.Current.Add(b);
    }
}

/// <summary>Straight-line drift that bounces off the edges of the world rectangle.</summary>
public sealed class DemoDrift : Component
{
    public Vector2 velocity;
    /// <summary>
    /// Opposite corners of the visible rectangle, read once in Start and used as walls in Update.
    /// </summary>
    private Vector3 min, max;

    protected internal override void Start()
    {
        var cam = Camera.main!;
        min = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        max = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, 10));
    }

    protected internal override void Update()
    {
        var p = transform.position;
        float r = transform.localScale.X * 0.5f;
        p.X += velocity.X * Time.deltaTime;
        p.Y += velocity.Y * Time.deltaTime;
        // Abs points the velocity inward whatever its sign was. With min.X = -5 and r = 0.5, a
        // bubble at -4.6 is put back at -4.5 and a velocity of -1 becomes 1.
        if (p.X < min.X + r) { p.X = min.X + r; velocity.X = MathF.Abs(velocity.X); }
        if (p.X > max.X - r) { p.X = max.X - r; velocity.X = -MathF.Abs(velocity.X); }
        if (p.Y < min.Y + r) { p.Y = min.Y + r; velocity.Y = MathF.Abs(velocity.Y); }
        if (p.Y > max.Y - r) { p.Y = max.Y - r; velocity.Y = -MathF.Abs(velocity.Y); }
        transform.position = p;
    }
}

/// <summary>A ring that widens and fades, then goes.</summary>
public sealed class DemoBurst : Component
{
    private const float Life = 0.4f;
    private float age;
    private float startSize;
    private ShapeRenderer? look;

    protected internal override void Start()
    {
        look = GetComponent<ShapeRenderer>();
        startSize = transform.localScale.X;
    }

    protected internal override void Update()
    {
        age += Time.deltaTime;
        // The clamp matters on the last frame: past Life, 1 - k would go negative and the alpha's
        // cast to byte would not give 0.
        float k = Math.Clamp(age / Life, 0f, 1f);
        // The ring ends at 1.8 times its first size; halfway, at 0.2 s, it is at 1.4 times with an
        // alpha of 115.
        float s = startSize * (1f + 0.8f * k);
        transform.localScale = new Vector3(s, s, s);
        if (look != null) look.color = look.color.WithAlpha((byte)(230 * (1f - k)));
        if (age >= Life) GameObject.Destroy(gameObject);
    }
}
