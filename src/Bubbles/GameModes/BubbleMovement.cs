using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.Platform.Space;

namespace Bubbles.GameModes;

/// <summary>What a falling bubble asks of the Raining Bubbles controller.</summary>
public interface IFallSpeed
{
    float GetSpeed();
}

/// <summary>Drifts a bubble diagonally and bounces it off the screen edges; in the raining mode it falls.</summary>
public sealed class BubbleMovement : Component, IRenewable
{
    private Transform myTransform = null!;
    private float delay;
    public float speed;
    private int dx;
    private int dy;
    private Vector3 cameraMin;
    private Vector3 cameraMax;
    private IFallSpeed? gameControl_6;
    // The scene's speed rule, read once: a bubble never outlives its scene.
    private bool slowing, raining;

    public BubbleMovement() => Renew();

    public void Renew()
    {
        myTransform = null!;
        delay = 0f;
        speed = 0f;
        dx = dy = 0;
        cameraMin = cameraMax = default;
        gameControl_6 = null;
        slowing = raining = false;
    }

    internal int Dx => dx;
    internal int Dy => dy;
    internal float Delay => delay;

    /// <summary>Sets the starting direction before the first frame (a bubble made to head somewhere).</summary>
    internal void SetDirection(int x, int y) { dx = x; dy = y; }

    protected internal override void Start()
    {
        myTransform = transform;
        var scene = SceneManager.ActiveSceneName;
        slowing = scene == ModeTable.Collect.Scene || scene == ModeTable.MovingCollect.Scene;
        raining = scene == ModeTable.Raining.Scene;
        speed = slowing ? 5f : 1f;
        var cam = Camera.main!;
        cameraMin = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        cameraMax = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, 10));
        if (raining)
        {
            dx = 0;
            dy = -1;
            gameControl_6 = World.Current.FindOfType<IFallSpeed>();
            // Falling at 1 for ever looks nearly right, so a scene without its controller says so.
            if (gameControl_6 == null) Log.Error("Game_6 has no falling speed; this bubble falls at " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (dx == 0)
            while (dx == 0) dx = Rng.Range(-1, 2);
        if (dy == 0)
            while (dy == 0) dy = Rng.Range(-1, 2);
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (slowing) speed = Math.Clamp(speed - 0.5f * dt, 1f, 5f);
        else if (raining) speed = gameControl_6?.GetSpeed() ?? speed;
        else speed = Math.Clamp(speed + 0.5f * dt, 0f, 5f);

        myTransform.Translate(dx * dt * speed, dy * dt * speed, 0f);
        if (!raining) MoveNormalBubble();
    }

    private void MoveNormalBubble()
    {
        if (delay > 0)
        {
            delay -= Time.deltaTime;
            return;
        }
        var s = myTransform.localScale;
        var p = myTransform.position;
        if (p.X < cameraMin.X + s.X || p.X > cameraMax.X - s.X)
        {
            dx = -dx;
            delay = 0.05f;
        }
        if (p.Y < cameraMin.Y + s.Y || p.Y > cameraMax.Y - s.Y)
        {
            dy = -dy;
            delay = 0.05f;
        }
    }
}
