using System.Numerics;
using Bubbles.GameModes;
using Bubbles.Platform.Adverts;
using Bubbles.Platform.Core;
using Bubbles.Platform.Logging;
using Bubbles.SceneServices;
using Bubbles.Tests.GameModes;

namespace Bubbles.Tests.Ads;

/// <summary>An ad service whose every answer the test sets; it logs each showing and result.</summary>
public sealed class ScriptedAds : IRewardedVideoService
{
    public bool Ready;
    public bool Supported = true;
    public bool HasContent = true;
    /// <summary>When set, Show hands this result back before it returns.</summary>
    public ShowResult? AnswerAtOnce;

    public readonly List<(string gameId, bool testMode)> Inits = new();
    public int Shows;
    private Action<ShowResult>? pending;

    public bool IsSupported => Supported;
    public void Initialize(string gameId, bool testMode) => Inits.Add((gameId, testMode));
    /// <summary>The placements of the game: the continue's and the support button's.</summary>
    public bool IsReady(string placementId) => Ready && placementId is "rewardedVideo" or "supportVideo";
    public PlacementContent? GetPlacementContent(string placementId) => HasContent ? new PlacementContent(placementId) : null;

    public void Show(PlacementContent content, Action<ShowResult> finished)
    {
        Shows++;
        Log.Info("scripted: showing " + content.placementId);
        if (AnswerAtOnce is ShowResult r) Answer(finished, r);
        else pending = finished;
    }

    public bool Waiting => pending != null;

    /// <summary>The result of the showing that is up.</summary>
    public void Finish(ShowResult r)
    {
        var f = pending ?? throw new InvalidOperationException("no showing is up");
        pending = null;
        Answer(f, r);
    }

    private static void Answer(Action<ShowResult> f, ShowResult r)
    {
        Log.Info("scripted: result " + r);
        f(r);
    }
}

/// <summary>Game scenes brought to the game-over menu with no lives left.</summary>
public static class AdsGames
{
    public static readonly string[] Scenes = { "Game_1", "Game_2", "Game_3", "Game_4", "Game_5", "Game_6" };

    public static IEnumerable<object[]> EveryScene() => Scenes.Select(s => new object[] { s });

    public static GameFixture<GameModeController> Start(string scene, ScriptedAds? ads, int stage = 1)
    {
        var g = new GameFixture<GameModeController>(scene, ads: ads);
        for (int s = 1; s < stage; s++)
        {
            if (g.Controller is GameControl_6 rain)
            {
                // The next stage falls faster; only its bubble is in play.
                GameObject.Destroy(rain.spawnedBubble);
                rain.SpawnNextBubble();
            }
            else g.Controller.SpawnLevel();
        }
        g.CloseInfoPanel();
        return g;
    }

    /// <summary>Loses the stage in play the way its mode loses one, and waits for the game-over menu.</summary>
    public static void LoseStage(this GameFixture<GameModeController> g)
    {
        g.BeginLoss();
        g.RunUntil(() => g.Controller.gameOverInterface.ActiveSelf);
    }

    /// <summary>Sets the stage in play on its way to a loss; the frames that lose it are the caller's.</summary>
    public static void BeginLoss(this GameFixture<GameModeController> g)
    {
        var c = g.Controller;
        // Raining Bubbles: the falling bubble is missed.
        if (c is StageController) g.WaitForSpawned();
        if (c is MasterBubbleController m)
        {
            // Still bubbles far away; the master bubble at the origin. Collect runs out of
            // time; Avoid is touched by the first bubble, moved onto it; the moving modes lose
            // by the click's release.
            var bubbles = m.allBubbles;
            for (int i = 0; i < bubbles.Length; i++)
            {
                GameObject.Destroy(bubbles[i].GetComponent<BubbleMovement>());
                bubbles[i].transform.position = new Vector3(i % 2 == 0 ? 3f : -3f, i % 4 < 2 ? 5f : -5f, 0);
            }
            g.Host.ClickWorld(new Vector3(0, -3, 0));
            m.masterBubble!.transform.position = Vector3.Zero;
            if (c is GameControl_2) bubbles[0].transform.position = Vector3.Zero;
        }
    }

    /// <summary>The game-over menu of a stage lost with every life spent, the advert button up.</summary>
    public static GameFixture<GameModeController> NoLivesLeft(string scene, ScriptedAds? ads, int stage = 1)
    {
        var g = Start(scene, ads, stage);
        for (int i = 0; i < 3; i++) LifeManager.Instance!.ConsumeLife();
        g.LoseStage();
        Xunit.Assert.True(g.Controller.game1_adsManager.adButton.gameObject.activeInHierarchy);
        return g;
    }
}
