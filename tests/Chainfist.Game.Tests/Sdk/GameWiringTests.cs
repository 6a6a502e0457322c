/*
 * Plays real levels with fake outside services to check what a level end reports and how it waits
 * for its interstitial. The nested Game registers the fakes before anything boots, and BootAndWin
 * then answers each service in turn and makes the winning move. Tests go on from there by firing
 * network callbacks on a worker thread and stepping frames until the game has reacted. Results are
 * read from the fakes' records and from the game's own screens.
 */
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Scenes;
using Chainfist.Game.Sdk;
using Chainfist.Game.Sdk.Ads;
using Chainfist.Game.Services;
using Chainfist.Game.Services.Fakes;
using Chainfist.Game.Tests.Game;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Sdk;

/// <summary>The SDK inside the real game: the level flow's reports and its interstitial request at a level end.</summary>
public sealed class GameWiringTests
{
    private sealed class Game : IDisposable
    {
        public readonly GameFixture G = new(levels: new[] { new FightLevelEntry(Foe("Kenji", 1)), new FightLevelEntry(Foe("Dante", 1)) },
            boards: new() { FireRowBoard(), FireRowBoard() });
        public readonly FakeAnalyticsClient Analytics = new();
        public readonly FakeRemoteConfigClient Remote = new();
        public readonly FakeAdNetwork Network = new();
        public readonly FakeStore Store = new();

        public Game()
        {
            // Registered before the boot scene loads, so that the SDK finds these services when it
            // starts.
            G.Rt.Services.Set<IAnalyticsClient>(Analytics);
            G.Rt.Services.Set<IRemoteConfigClient>(Remote);
            G.Rt.Services.Set<IAdNetwork>(Network);
            G.Rt.Services.Set<INotificationService>(new NotificationScheduler(null));
            G.Rt.Services.Set<IStoreServices>(Store);
        }

        /// <summary>Boot with the services answering at once, then play the first level to a win.</summary>
        public void BootAndWin(bool interstitialLoaded)
        {
            // Has to be in place before the boot starts the fetch. A gap of 0 lets the very first
            // level end ask for an advert.
            Remote.Server[SdkSystem.AdsKey] = "{\"remoteAdsData\":{\"firstGapTime\":0}}";
            var rt = G.Rt;
            rt.Scenes.LoadScene(BootScene.Name);
            rt.Step(1f / 60f);
            // Given after one frame, as the SDK must be running to receive it. The network is then
            // completed only once the log shows that the remote data has arrived.
            Analytics.CompleteOnWorker();
            Assert.True(rt.StepUntil(() => rt.LogSink.Contains("All Load Data"), 30));
            Network.CompleteInitialization();
            if (interstitialLoaded)
            {
                // The flag is set before the callback so that code which asks the network on being
                // notified gets a matching answer.
                Network.InterstitialReadyFlag = true;
                Network.FireOnWorker(AdCallback.InterstitialReady);
            }
            // Both managers are missing until the fight scene is up, so they are tested for null
            // before G.Fight is used.
            Assert.True(rt.StepUntil(() => G.Rt.Services.Get<GameManager>() != null && G.Rt.Services.Get<FighterGameManager>() != null && G.Fight.GamePlayStarted, 600));
            G.PressPlay();
            G.WaitPlayerTurn();
            // Low enough for the single drag below to win. The method returns right after that
            // drag, and callers wait for the outcome themselves.
            G.Enemy.PlayerHealth = 40;
            G.Drag(G.At(0, 0), G.At(1, 0));
        }

        /// <summary>Plays the first level to a win with an interstitial loaded, until the level end asks to show it.</summary>
        public void WinToTheInterstitial()
        {
            BootAndWin(interstitialLoaded: true);
            Assert.True(G.Rt.StepUntil(() => Network.Count("ShowInterstitial") == 1, 6000), "no interstitial was asked of the network");
        }

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void LevelEnd_ShowsTheInterstitial_AndTheResultComesAfterItCloses()
    {
        using var game = new Game();
        var g = game.G;
        game.WinToTheInterstitial();
        // Two seconds without any callback: the result screen must hold back until the network
        // reports the close.
        g.Rt.StepSeconds(2f);
        Assert.False(g.ResultShown);
        game.Network.FireOnWorker(AdCallback.InterstitialOpened);
        game.Network.FireOnWorker(AdCallback.InterstitialClosed);
        g.WaitResult(600);
        Assert.Equal("COMPLETED", g.ResultText(m => m.m_CompletedTextBar));

        // Banner events are left out because this test only fixes the order of level and
        // interstitial reports.
        var names = game.Analytics.Names.Where(n => !n.StartsWith("banner", StringComparison.Ordinal)).ToList();
        // The advert was loaded during boot, so its event comes before level_start. The completion
        // is reported before the advert opens, and ad_interstitial_none falls between the opening
        // and the close.
        Assert.Equal(new[] { "interstitial_loaded", "level_start", "level_complete", "interstitial_start", "ad_interstitial_none", "interstitial_closed" }, names);
        var start = game.Analytics.Logged.First(e => e.name == "level_start").parameters;
        Assert.Equal(new[] { AnalyticsParameter.Of("levelNum", 1L), AnalyticsParameter.Of("levelAttempt", 1L) }, start);
    }

    [Fact]
    public void ALateLoadFailure_AfterTheNextLevelBegan_ReplaysNothingOfTheLevelBefore()
    {
        using var game = new Game();
        var g = game.G;
        game.WinToTheInterstitial();
        game.Network.FireOnWorker(AdCallback.InterstitialClosed);
        g.WaitResult(600);
        g.Rt.StepSeconds(0.7f);
        var first = g.Level;
        g.Click(g.Ui.m_GameOverMenu!.m_Button!);
        // A different GameManager instance shows that level 2 has replaced level 1.
        Assert.True(g.Rt.StepUntil(() => g.Rt.Services.Get<GameManager>() != null && !ReferenceEquals(g.Rt.Services.Get<GameManager>(), first) && g.Fight.GamePlayStarted, 600));
        g.WaitPlayerTurn();
        Assert.Equal("Level 02", g.Ui.LevelText!.text);
        var ads = g.Rt.Services.Get<IsAdsManager>()!;
        // Time, sound count and completion count are recorded before the failure, so that any
        // replay of the old level end would show up as a change.
        float paced = ads.interstitialEndTime;
        int musicPlays = g.Rt.Audio.History.Count;
        int completes = game.Analytics.Names.Count(n => n == "level_complete");

        // The reload the close started fails while level 2 is being played.
        game.Network.FireOnWorker(AdCallback.InterstitialLoadFailed, new AdError(509, "no fill"));
        // Gives the main thread frames in which to handle the worker's callback.
        g.Rt.StepSeconds(1f);
        Assert.False(g.ResultShown, "the result screen of level 1 came back over level 2");
        // Exact equality is intended: the stored time must not be written again.
        Assert.Equal(paced, ads.interstitialEndTime);
        Assert.Equal(completes, game.Analytics.Names.Count(n => n == "level_complete"));
        // Proves that the failure was really handled; without it, the unchanged values above could
        // just mean that the callback never arrived.
        Assert.Contains("interstitial_fail", game.Analytics.Names);
        Assert.Empty(g.Rt.Audio.History.Skip(musicPlays)); // no sound resumed or restarted
    }

    [Fact]
    public void LevelEnd_WithNoInterstitialReady_ShowsTheResultAtOnce_AndStartsALoad()
    {
        using var game = new Game();
        var g = game.G;
        game.BootAndWin(interstitialLoaded: false);
        g.WaitResult();
        Assert.Equal(0, game.Network.Count("ShowInterstitial"));
        // The request that found nothing ready starts one load, so that a later level end can have
        // an advert.
        Assert.Equal(1, game.Network.Count("LoadInterstitial"));
        Assert.Contains("level_complete", game.Analytics.Names);
        Assert.DoesNotContain("ad_interstitial_none", game.Analytics.Names);
        Assert.Single(game.Store.UpdateClients);
    }
}
