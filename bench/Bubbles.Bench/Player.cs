using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Inputs;
using Bubbles.Platform.UI;
using Bubbles.Scenes;

namespace Bubbles.Bench;

/// <summary>
/// A seeded player who plays one mode as a person would, through the host's mouse and finger:
/// from the menu into the mode, the info panel read and closed, each stage played the way the
/// mode is won (a master bubble placed among the bubbles or away from them, dragged toward or
/// away from them, bubbles tapped, the falling bubble caught), with a reaction time and an aim
/// that gets worse as the stages speed up, so that stages are lost too. A lost game spends a
/// life, watches the advert or gives up, and the player comes back from the menu. Now and then
/// the game is paused. Mode 0 stays in the menu and reads its pages.
/// It makes no garbage of its own once warmed up, so that what a frame allocates is the game's.
/// </summary>
internal sealed class Player
{
    private static readonly string[] ModeButtons = { "", "mode1_btn", "mode2_btn", "mode3_btn", "mode4_btn", "mode5_btn", "mode6_btn" };
    private static readonly string[] MenuPages = { "scores_btn", "info_btn", "config_btn", "play_btn" };

    private readonly HeadlessHost host;
    private readonly int mode;
    private readonly Random r;
    private readonly List<Button> buttons = new();

    private GameModeController? game;
    private int idle;            // frames before the next decision
    private bool holding;        // a press held (a drag in the moving modes)
    private bool touch;          // this game is played with a finger, not the mouse
    private bool tapUp;          // a tap's release is due in the next frame
    private Vector2 at;
    private bool sent;           // this frame's input is given
    private bool planning;       // the reaction time before placing a master bubble is running
    private int wonStage = -1;
    private GameObject? falling; // the raining bubble the player has seen

    public int Games { get; private set; }
    public int StagesWon { get; private set; }
    public int LivesSpent { get; private set; }
    public int GiveUps { get; private set; }
    public int Adverts { get; private set; }
    public int HighestStage { get; private set; }
    public int Pages { get; private set; }

    public Player(HeadlessHost host, int mode, int seed)
    {
        this.host = host;
        this.mode = mode;
        r = new Random(seed);
        idle = Reaction();   // nobody taps before the first picture
    }

    /// <summary>Decides this frame's input; the caller then runs the frame.</summary>
    public void Next()
    {
        sent = false;
        Decide();
        // A finger that rests is still reported, as a touchscreen does.
        if (touch && holding && !sent) host.Finger(TouchPhase.Stationary, at);
    }

    private void Decide()
    {
        if (tapUp)
        {
            Release();
            tapUp = false;
            return;
        }
        if (World.Current.ActiveSceneName == MainMenuScene.Name)
        {
            game = null;
            if (holding) Release();
            if (Waiting()) return;
            Menu();
            return;
        }
        if (game == null || !game.gameObject.Exists)
        {
            game = World.Current.FindOfType<GameModeController>();
            wonStage = -1;
            planning = false;
            falling = null;
            touch = r.Next(3) == 0;
            Games++;
        }
        if (game == null) return;
        HighestStage = Math.Max(HighestStage, game.stage);
        if (ModalOverlay.Top != null)
        {
            // An advert: most are watched to the end, some skipped.
            if (holding) Release();
            if (!Waiting() && r.Next(400) == 0) Press("houseAd_skip");
            return;
        }
        if (game.infoPanel.ActiveSelf) { if (!Waiting()) { Press("infoClose_btn"); idle = Reaction(); } return; }
        if (game.pauseInterface.ActiveSelf) { if (!Waiting()) { Press(r.Next(8) == 0 ? "menu_btn" : "resume_btn"); idle = Reaction(); } return; }
        if (game.gameOverInterface.ActiveSelf)
        {
            if (holding) Release();
            if (Waiting()) return;
            GameOver();
            return;
        }
        if (!holding && r.Next(3000) == 0 && game.pauseBtn.interactable) { Press("pauseBtn"); idle = 40 + r.Next(120); return; }
        switch (game)
        {
            case GameControl_6 rain: Rain(rain); break;
            case GameControl_3 pick: Pick(pick); break;
            case MasterBubbleController master: Master(master); break;
        }
    }

    private bool Waiting()
    {
        if (idle <= 0) return false;
        idle--;
        return true;
    }

    private int Reaction() => 12 + r.Next(30);

    /// <summary>How far off the player's aim is, in world units: worse as the stages speed up.</summary>
    private float Slip() => (float)(r.NextDouble() * r.NextDouble()) * (0.15f + 0.04f * game!.stage);

    // ---- the menu ----

    private void Menu()
    {
        if (mode == 0)
        {
            // Reading the pages: one after another, back to the home page between them, the
            // sound switches tried on the settings page.
            if (Visible("back_btn") is { } back)
            {
                if (Visible("music_btn") is { } music && r.Next(3) == 0) Tap(music);
                else if (Visible("sfx_btn") is { } sfx && r.Next(3) == 0) Tap(sfx);
                else Tap(back);
            }
            else { Tap(Visible(MenuPages[r.Next(MenuPages.Length)])); Pages++; }
            idle = 60 + r.Next(180);
            return;
        }
        var modeButton = Visible(ModeButtons[mode]);
        // From the home page to the modes page; from any other page back first.
        Tap(modeButton ?? Visible("play_btn") ?? Visible("back_btn"));
        idle = Reaction();
    }

    private void GameOver()
    {
        var life = Visible("lifeButton");
        var advert = Visible("adButton");
        int roll = r.Next(10);
        if (life != null && life.interactable && roll < 8) { Tap(life); LivesSpent++; }
        else if (advert != null && advert.interactable && roll < 5) { Tap(advert); Adverts++; }
        else if (roll < 8) { Tap(Visible("giveUp_btn")); GiveUps++; }
        else { idle = 700; return; }   // lets the countdown run out
        idle = Reaction();
    }

    // ---- the modes ----

    /// <summary>The four modes with a master bubble: placed among the bubbles (Collect) or away from them (Avoid).</summary>
    private void Master(MasterBubbleController m)
    {
        bool collect = m is CollectController;
        bool moving = m is GameControl_4 or GameControl_5;
        if (!m.spawned || m.isGameOver || m.playTimer >= m.levelTimer)
        {
            // The stage is over (or not begun): a held drag is let go.
            if (holding) Release();
            NoteStage(m);
            return;
        }
        if (!m.played)
        {
            if (!planning) { planning = true; idle = Reaction(); return; }
            if (Waiting()) return;
            planning = false;
            var p = collect ? Centroid(m.allBubbles) : FarthestPoint(m);
            p += new Vector3(Slip(), Slip(), 0);
            if (moving) Hold(Screen(p));
            else Tap(Screen(p));
            return;
        }
        if (!moving || !holding) return;
        // Dragging: toward the nearest bubble (Collect) or straight away from it (Avoid).
        var master = m.masterBubble;
        if (master == null || !master.Exists) { Release(); return; }
        var c = master.transform.position;
        var near = Nearest(m.allBubbles, c);
        if (near is null)
        {
            if (collect) Release();   // every bubble taken: letting go ends the stage
            return;
        }
        var to = near.Value;
        var aim = collect ? to : c + Vector3.Normalize(c - to + new Vector3(1e-3f, 0, 0)) * 1.5f;
        aim = new Vector3(Math.Clamp(aim.X, m.cameraMin.X + 0.6f, m.cameraMax.X - 0.6f), Math.Clamp(aim.Y, m.cameraMin.Y + 1f, m.cameraMax.Y - 1f), 0);
        aim += new Vector3(Slip(), Slip(), 0);
        Drag(Screen(aim));
        // A tired hand lets go too early now and then.
        if (r.Next(900) == 0) Release();
    }

    private void NoteStage(StageController s)
    {
        if (s.playTimer >= s.levelTimer && s.bubblesPopped >= s.stage && wonStage != s.stage)
        {
            wonStage = s.stage;
            StagesWon++;
        }
    }

    /// <summary>Pick: taps the bubbles one by one, the nearest to the last tap first.</summary>
    private void Pick(GameControl_3 g)
    {
        NoteStage(g);
        if (!g.spawned || g.playTimer >= g.levelTimer) return;
        if (Waiting()) return;
        var last = World.Current.MainCamera!.ScreenToWorldPoint(new Vector3(at.X, at.Y, 10));
        var target = Nearest(g.allBubbles, last);
        if (target is null) return;
        Tap(Screen(target.Value + new Vector3(Slip(), Slip(), 0)));
        idle = 6 + r.Next(16) + g.stage / 2;
    }

    /// <summary>Raining Bubbles: catches the falling bubble after a reaction time that grows with the speed.</summary>
    private void Rain(GameControl_6 g)
    {
        var b = g.spawnedBubble;
        if (b == null || !b.Exists || g.isGameOver) return;
        if (b != falling) { falling = b; idle = Reaction() + (int)(g.speed * r.NextDouble() * 4); HighestStage = Math.Max(HighestStage, g.stage); }
        if (Waiting()) return;
        Tap(Screen(b.transform.position + new Vector3(Slip(), Slip(), 0)));
        idle = 20;
    }

    // ---- where things are ----

    private static Vector3 Centroid(GameObject[] bubbles)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < bubbles.Length; i++)
        {
            if (!bubbles[i].Exists) continue;
            sum += bubbles[i].transform.position;
            n++;
        }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    private static Vector3? Nearest(GameObject[] bubbles, Vector3 from)
    {
        float best = float.PositiveInfinity;
        Vector3? found = null;
        for (int i = 0; i < bubbles.Length; i++)
        {
            if (!bubbles[i].Exists) continue;
            var p = bubbles[i].transform.position;
            float d = Vector3.DistanceSquared(p, from);
            if (d < best) { best = d; found = p; }
        }
        return found;
    }

    /// <summary>Of a few points the player considers, the one farthest from every bubble.</summary>
    private Vector3 FarthestPoint(StageController s)
    {
        var best = Vector3.Zero;
        float bestGap = -1;
        for (int k = 0; k < 6; k++)
        {
            var p = new Vector3(
                s.cameraMin.X + 0.8f + (float)r.NextDouble() * (s.cameraMax.X - s.cameraMin.X - 1.6f),
                s.cameraMin.Y + 1.2f + (float)r.NextDouble() * (s.cameraMax.Y - s.cameraMin.Y - 2.4f), 0);
            var near = Nearest(s.allBubbles, p);
            float gap = near is { } q ? Vector3.Distance(p, q) : 10f;
            if (gap > bestGap) { bestGap = gap; best = p; }
        }
        return best;
    }

    private Vector2 Screen(Vector3 world) => host.WorldToScreen(world);

    private Button? Visible(string name)
    {
        buttons.Clear();
        World.Current.CollectAll(buttons);
        Button? found = null;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].isActiveAndEnabled && buttons[i].name == name) found = buttons[i];
        buttons.Clear();
        return found;
    }

    // ---- the hand ----

    private void Press(string button) => Tap(Visible(button));

    private void Tap(Button? b)
    {
        if (b == null) return;
        // Near the middle of the button, as a finger lands.
        Tap(HeadlessHost.CanvasToScreen(b.CanvasCenter) + new Vector2(r.Next(-8, 9), r.Next(-8, 9)));
    }

    /// <summary>Down in this frame, up in the next.</summary>
    private void Tap(Vector2 screen)
    {
        Hold(screen);
        tapUp = true;
    }

    private void Hold(Vector2 screen)
    {
        sent = true;
        at = screen;
        if (touch) host.Finger(TouchPhase.Began, screen);
        else host.MouseDown(screen);
        holding = true;
    }

    /// <summary>The held pointer moves a little toward where the player wants it.</summary>
    private void Drag(Vector2 toward)
    {
        sent = true;
        var step = toward - at;
        float len = step.Length();
        if (len > 9f) step *= 9f / len;
        at += step;
        if (touch) host.Finger(len < 0.5f ? TouchPhase.Stationary : TouchPhase.Moved, at);
        else host.MouseMove(at);
    }

    private void Release()
    {
        if (!holding) return;
        sent = true;
        if (touch) host.Finger(TouchPhase.Ended, at);
        else host.MouseUp(at);
        holding = false;
    }
}
