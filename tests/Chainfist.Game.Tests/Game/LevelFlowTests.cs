/*
 * Plays whole levels through GameFixture and checks what the player sees and what is stored. The
 * usual path is to write preferences, Boot, wait for the player's turn, overwrite health to force
 * a win or a loss, drag a chain, wait for the result and read the texts and preferences. Two
 * numbers are stored: CurrentLevel is a zero-based index that wraps at the end of the list, while
 * GameplayLevel is the number shown and keeps counting. Preferences must be set before Boot, and
 * health after it, since loading a level scales the authored values. The helpers near the end turn
 * the tutorial hand's picture into screen points, so that its gesture can be replayed as input.
 */
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Sdk;
using Chainfist.Game.Shell.SceneLoading;
using Chainfist.Game.Shell.Tutorial;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>Whole levels on the real scenes: result screen, stored progress, reloads, scaling, tutorial.</summary>
public sealed class LevelFlowTests
{
    /// <summary>
    /// The two names tell which level was loaded. The authored health of 1 does not last: scaling
    /// makes it 1 + 200 = 201 at index 0, so tests that need a quick win lower it again after Boot.
    /// </summary>
    private static FightLevelEntry[] TwoLevels() => new[] { new FightLevelEntry(Foe("Kenji", 1)), new FightLevelEntry(Foe("Dante", 1)) };

    [Fact]
    public void WonLevel_ShowsCompletedAndNext_AdvancesProgress_NextReloadsTheNextLevel()
    {
        using var g = new GameFixture(levels: TwoLevels(), boards: new() { FireRowBoard(), FireRowBoard() });
        // CurrentLevel is left unset, so play starts at index 0 while the shown number is 7.
        // Keeping the two apart proves that each is advanced on its own.
        g.Prefs.SetInt("GameplayLevel", 7);
        g.Boot();
        var reports = new List<(LevelProgressionType, int)>();
        // Subscribed after Boot, when the level has already started, so the list holds no start
        // report and can be compared whole.
        StudioHelper.Of(g.Rt.Services).OnProgressionEvent.AddListener((t, info) => reports.Add((t, info.level)));
        Assert.Equal("Level 07", g.Ui.LevelText!.text);
        g.WaitPlayerTurn();
        // Low enough for a single chain to win the level.
        g.Enemy.PlayerHealth = 40;
        g.Drag(g.At(0, 0), g.At(1, 0));
        g.WaitResult();

        Assert.Equal("LEVEL  07", g.ResultText(m => m.m_LevelTextBar));
        Assert.Equal("COMPLETED", g.ResultText(m => m.m_CompletedTextBar));
        Assert.Equal("NEXT", g.ResultText(m => m.m_ButtonTextBar));
        Assert.Equal(1, g.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(8, g.Prefs.GetInt("GameplayLevel"));
        // Reported with the number just played, before the advance.
        Assert.Equal(new[] { (LevelProgressionType.LevelComplete, 7) }, reports);

        var loader = g.Rt.Services.Get<SceneLoader>()!;
        var replaced = new List<(string, string)>();
        loader.OnSceneReplaced.AddListener((a, b) => replaced.Add((a, b)));
        // Kept so that the steps below can tell when the old scene is gone and a different manager
        // has taken over.
        var oldLevel = g.Level;
        var unloadProgress = new List<float>();
        var loadProgress = new List<float>();
        g.Rt.StepSeconds(0.7f);
        g.Click(g.Ui.m_GameOverMenu!.m_Button!);
        Assert.True(g.Rt.StepUntil(() =>
        {
            // Whether the old manager is still alive splits the samples: until it dies the loader
            // is unloading, in the lower half of the range, and afterwards it is loading.
            bool oldAlive = oldLevel.IsAlive();
            (oldAlive ? unloadProgress : loadProgress).Add(loader.CurrentLoadUnloadProgress);
            return replaced.Count > 0;
        }, 600));
        Assert.Equal(("GameplayScene", "GameplayScene"), replaced.Single());
        Assert.All(unloadProgress, p => Assert.InRange(p, 0f, 0.5f));
        // Assert.All passes on an empty list, so this line also proves that loading progress was
        // sampled at all.
        Assert.Contains(loadProgress, p => p >= 0.5f);
        Assert.All(loadProgress, p => Assert.InRange(p, 0f, 1f));

        // A fresh scene: the next level's fighters, the next number.
        Assert.True(g.Rt.StepUntil(() => g.Rt.Services.Get<GameManager>() != null && !ReferenceEquals(g.Rt.Services.Get<GameManager>(), oldLevel) && g.Fight.GamePlayStarted, 300));
        Assert.Equal("Level 08", g.Ui.LevelText!.text);
        Assert.Equal("Dante", g.Fight.m_EnemyPlayers[0].PlayerName);
        // A second manager here would mean that the old scene was never unloaded.
        Assert.Single(g.Rt.AllComponents<GameManager>());
    }

    [Fact]
    public void Boot_LoadsTheGameSceneBesideTheCommonScene_WithClampedProgressAndItsEvents()
    {
        using var g = new GameFixture(levels: TwoLevels(), boards: new() { FireRowBoard(), FireRowBoard() });
        // Loads the boot scene directly instead of calling Boot, so that the listeners are in
        // place before the game scene starts to load.
        g.Rt.Scenes.LoadScene(BootScene.Name);
        var loader = g.Rt.Services.Get<SceneLoader>()!;
        var starts = new List<(string, string)>();
        var replaced = new List<(string, string)>();
        loader.OnSceneLoadStart.AddListener((a, b) => starts.Add((a, b)));
        loader.OnSceneReplaced.AddListener((a, b) => replaced.Add((a, b)));
        var progress = new List<float>();
        Assert.True(g.Rt.StepUntil(() =>
        {
            // Samples only between the start and replaced events, so idle values before or after
            // the load do not enter the ranges checked below.
            if (starts.Count > 0 && replaced.Count == 0) progress.Add(loader.CurrentLoadUnloadProgress);
            return replaced.Count > 0;
        }, 600));
        // The first name is empty because no game scene exists yet to be unloaded.
        Assert.Equal(("", GameplayScene.Name), starts.Single());
        Assert.Equal(("", GameplayScene.Name), replaced.Single());
        Assert.True(g.Rt.LogSink.Contains("SceneLoader: SceneToUnload is not valid. Still loading the desired scene."));
        Assert.Contains(g.Rt.LogSink.Lines, l => l.Message == "Replaced ");
        Assert.Equal(0f, progress[0]);
        // Once loading, the first load's progress never reads below 0.2.
        Assert.All(progress.SkipWhile(p => p == 0f), p => Assert.InRange(p, 0.2f, 1f));
        Assert.Equal(GameplayScene.Name, g.Rt.Scenes.GetActiveScene()!.name);
        // The boot scene stays loaded beside the game scene, and the loader must outlive the load
        // to serve later reloads.
        Assert.NotNull(g.Rt.Scenes.GetSceneByName(BootScene.Name));
        Assert.True(loader.IsAlive());
    }

    [Fact]
    public void LostLevel_ShowsFailedAndRetry_KeepsProgress_RetryReplaysTheSameLevel()
    {
        using var g = new GameFixture(levels: TwoLevels(), boards: new() { FireRowBoard(), FireRowBoard() });
        // Index 1 is Dante's level, so a retry that fell back to the first level would show Kenji
        // instead.
        g.Prefs.SetInt("CurrentLevel", 1);
        g.Prefs.SetInt("GameplayLevel", 7);
        g.Boot();
        var reports = new List<(LevelProgressionType, int)>();
        StudioHelper.Of(g.Rt.Services).OnProgressionEvent.AddListener((t, info) => reports.Add((t, info.level)));
        g.WaitPlayerTurn();
        g.Player.PlayerHealth = 1;
        // The player's chain cannot finish this foe, so the turn passes and the reply ends a
        // player who has 1 health left.
        g.Enemy.PlayerHealth = 100000;
        g.Drag(g.At(0, 0), g.At(1, 0));
        g.WaitResult();

        Assert.Equal("LEVEL  07", g.ResultText(m => m.m_LevelTextBar));
        Assert.Equal("FAILED", g.ResultText(m => m.m_CompletedTextBar));
        Assert.Equal("RETRY", g.ResultText(m => m.m_ButtonTextBar));
        Assert.Equal(1, g.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(7, g.Prefs.GetInt("GameplayLevel"));
        Assert.Equal(new[] { (LevelProgressionType.LevelFail, 7) }, reports);
        Assert.True(g.Player.IsDeath);

        var old = g.Level;
        g.Rt.StepSeconds(0.7f);
        g.Click(g.Ui.m_GameOverMenu!.m_Button!);
        Assert.True(g.Rt.StepUntil(() => g.Rt.Services.Get<GameManager>() != null && !ReferenceEquals(g.Rt.Services.Get<GameManager>(), old) && g.Fight.GamePlayStarted, 600));
        Assert.Equal("Level 07", g.Ui.LevelText!.text);
        // The reload brings the main menu back, so a retry waits for PLAY again instead of
        // dropping straight into the fight.
        Assert.True(g.Ui.m_MainMenuCanvasGroup!.blocksRaycasts);
        Assert.Equal("Dante", g.Fight.m_EnemyPlayers[0].PlayerName);
        // The same scaling as the first attempt: authored 1 plus 200 for level index 1.
        Assert.Equal(1 + 200 * 2, g.Fight.m_EnemyPlayers[0].PlayerHealth);
    }

    [Fact]
    public void WinningTheLastLevel_WrapsToTheFirst_WhileTheNumberCountsOn()
    {
        using var g = new GameFixture(levels: TwoLevels(), boards: new() { FireRowBoard(), FireRowBoard() });
        // Index 1 is the last of two levels, so the win moves it to 0, while the shown number goes
        // from 12 to 13.
        g.Prefs.SetInt("CurrentLevel", 1);
        g.Prefs.SetInt("GameplayLevel", 12);
        g.Boot();
        g.WaitPlayerTurn();
        g.Enemy.PlayerHealth = 40;
        g.Drag(g.At(0, 0), g.At(1, 0));
        g.WaitResult();
        Assert.Equal("LEVEL  12", g.ResultText(m => m.m_LevelTextBar));
        Assert.Equal(0, g.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(13, g.Prefs.GetInt("GameplayLevel"));
    }

    // The authored numbers plus 500·(L+1), 20·(L+1), 50·(L+1) for the player and 200, 10, 15 ·(i+1)·(L+1) for enemy i.
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(13)]
    [InlineData(39)]
    public void LevelScaling_AddsTheTableToTheAuthoredFighters(int L)
    {
        using var g = new GameFixture();
        g.Prefs.SetInt("CurrentLevel", L);
        g.Boot();
        var p = FightLevels.Player;
        var player = g.Fight.m_ClientPlayer!;
        Assert.Equal(p.Health + 500 * (L + 1), player.PlayerHealth);
        Assert.Equal(p.Damage + 20 * (L + 1), player.OpponentDamage);
        Assert.Equal(p.PowerDamage + 50 * (L + 1), player.OpponentPowerDamage);
        // The formula above would follow any change to the authored health. This literal pins it:
        // 880 - 500 leaves 380 authored.
        if (L == 0) Assert.Equal(880, player.PlayerHealth);
        var entries = FightLevels.All[L].Enemies;
        Assert.Equal(entries.Length, g.Fight.m_EnemyPlayers.Count);
        for (int i = 0; i < entries.Length; i++)
        {
            var e = g.Fight.m_EnemyPlayers[i];
            Assert.Equal(entries[i].Name, e.PlayerName);
            // The bonus grows with both the stage and the level: the second enemy (i = 1) at L = 4
            // gets 200 * 2 * 5 = 2000 on top of its authored health.
            Assert.Equal(entries[i].Health + 200 * (i + 1) * (L + 1), e.PlayerHealth);
            Assert.Equal(entries[i].Damage + 10 * (i + 1) * (L + 1), e.OpponentDamage);
            Assert.Equal(entries[i].PowerDamage + 15 * (i + 1) * (L + 1), e.OpponentPowerDamage);
        }
        // The scene holds the fighters of the level played and no other level's.
        Assert.Equal(1 + entries.Length, player.transform.parent!.childCount);
        // Uses the overload of Where that passes the index, which picks each level's data except
        // the one being played.
        Assert.All(g.Rt.Services.Get<GameManager>()!.LevelDatas.Where((_, l) => l != L), d => Assert.Empty(d.EnemyPlayers));
    }

    [Theory]
    [InlineData(40)]
    [InlineData(500)]
    [InlineData(-3)]
    public void StoredLevelOutsideTheList_StartsAgainFromTheFirst_WithALogLine(int stored)
    {
        // Valid indexes run from 0 to 39, so 40 is the first one past the end; the other cases are
        // far beyond it and below zero.
        using var g = new GameFixture();
        g.Prefs.SetInt("CurrentLevel", stored);
        g.Boot();
        // The stored value itself is put back to 0, not just replaced for this run.
        Assert.Equal(0, g.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(FightLevels.All[0].Enemies[0].Name, g.Fight.m_EnemyPlayers[0].PlayerName);
        Assert.True(g.Rt.LogSink.Contains($"Stored CurrentLevel {stored} is outside the 40 levels"));
    }

    [Fact]
    public void FightLevelsAndBoards_OfDifferentCounts_FailTheSceneBuildLoudly()
    {
        using var g = new GameFixture(levels: TwoLevels(), boards: new() { FireRowBoard(), FireRowBoard(), FireRowBoard() });
        // The engine reports a failing scene build with its stack and goes on; the level never starts.
        g.Rt.Scenes.LoadScene(GameplayScene.Name);
        g.Rt.StepFrames(3);
        // The failure surfaces as a log line, not as an exception in the test, so the log and the
        // absence of a manager are what can be checked.
        Assert.Contains(g.Rt.LogSink.Lines, l => l.Message.Contains("2 fight levels but 3 puzzle layouts"));
        Assert.Empty(g.Rt.AllComponents<GameManager>());
    }

    [Fact]
    public void AuthoredFightLevels_MatchTheBoardLayouts_OneToOne()
    {
        Assert.Equal(LevelLoader.LoadFolder().Count, FightLevels.All.Length);
        Assert.Equal(40, FightLevels.All.Length);
        // The lower bound matters to code that reads the first enemy of a level without checking.
        Assert.All(FightLevels.All, l => Assert.InRange(l.Enemies.Length, 1, 4));
    }

    [Fact]
    public void TutorialHand_ShowsOnAFreshFirstLevel_AndTheFirstTouchHidesItForGood()
    {
        using var g = new GameFixture(levels: TwoLevels(), boards: new() { FireRowBoard(), FireRowBoard() });
        // TutorialIndex is not stored here, which is what makes this a fresh player.
        g.Boot();
        var hand = g.Rt.Services.Get<TutorialManager>()!;
        Assert.False(hand.gameObject.activeSelf);
        g.WaitPlayerTurn();
        Assert.True(g.Rt.StepUntil(() => hand.gameObject.activeSelf, 200), "the hand never showed");
        Assert.True(hand.IsActive);
        // It demonstrates from its start point towards its end point.
        var data = hand.TutorialDatas[0];
        g.Rt.StepSeconds(1.0f);
        Assert.True(System.Numerics.Vector3.Distance(hand.HandTransform!.position, data.StartPoint!.position) > 0.1f);

        // Keeps the fight going after the chain, so the hand has later turns in which it could
        // wrongly come back.
        g.Enemy.PlayerHealth = 100000;
        g.Drag(g.At(0, 0), g.At(1, 0));
        Assert.Equal(1, g.Prefs.GetInt("TutorialIndex"));
        Assert.False(hand.gameObject.activeSelf);
        g.Rt.StepSeconds(6f);
        Assert.False(hand.gameObject.activeSelf);
    }

    [Fact]
    public void TutorialHand_OnTheFirstLevel_DemonstratesAChainOfThree_ThatClearsWhenCopiedThroughThePointer()
    {
        // Uses the shipped levels, since the hand must fit the real first board; the fixed seed
        // keeps the run repeatable.
        using var g = new GameFixture(seed: 3);
        g.Boot();
        g.WaitPlayerTurn();
        var hand = g.Rt.Services.Get<TutorialManager>()!;
        Assert.True(g.Rt.StepUntil(() => hand.gameObject.activeSelf, 200), "the hand never showed");

        // Follow the drawn fingertip through one cycle: the finger is down from the end of the press (scale 1) to the start of the lift.
        var sprite = hand.HandTransform!.GetComponentInChildren<SpriteRenderer>()!;
        var tip = FingertipTexel(sprite.sprite!);
        var path = new List<System.Numerics.Vector2>();
        bool lifted = false;
        // At most 240 steps of 1/60 s, so four seconds to see a full press, drag and lift.
        for (int i = 0; i < 240 && !lifted; i++)
        {
            g.Rt.Step(1 / 60f);
            // A scale above 1 means the finger is raised. Raised frames before the press are
            // skipped because the path is still empty; the first one after it ends the recording.
            // The small margin absorbs float rounding at exactly 1.
            float scale = hand.HandTransform!.localScale.X;
            if (scale <= 1.0001f) path.Add(ScreenOf(g, WorldOfTexel(sprite, tip)));
            else if (path.Count > 0) lifted = true;
        }
        // More than 30 points means over half a second of contact, enough to rule out a mere tap.
        Assert.True(lifted && path.Count > 30, $"no press, drag and lift seen ({path.Count} points)");
        // Gaps between pieces give null and are dropped, and a piece touched over many frames
        // counts once.
        var under = path.Select(p => PieceUnder(g, p)).Where(d => d != null).Distinct().ToList();
        Assert.True(under.Count >= 3, $"the hand crosses {under.Count} pieces");
        Assert.Single(under.Select(d => d!.dotType).Distinct());

        // Copy it as a player would.
        g.Enemy.PlayerHealth = 100000;
        int before = g.Puzzle.session.dotsCleared;
        var input = g.Rt.Input;
        input.Move(path[0]);
        input.Down(path[0]);
        g.Rt.Step(1 / 60f);
        // One recorded point per frame, at the same 1/60 s step as the recording, so the replay
        // moves at the hand's own speed.
        for (int i = 1; i < path.Count; i++) { input.Move(path[i]); g.Rt.Step(1 / 60f); }
        input.Up(path[^1]);
        g.Rt.Step(1 / 60f);
        // Exact equality: each piece the hand crosses must clear, and nothing else may.
        Assert.Equal(before + under.Count, g.Puzzle.session.dotsCleared);
    }

    private static System.Numerics.Vector2 ScreenOf(GameFixture g, System.Numerics.Vector3 world)
    {
        var s = g.Puzzle.RenderCam!.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(s.X, s.Y);
    }

    // The opaque texel farthest from the picture's middle of mass: the end of the pointing finger.
    private static System.Numerics.Vector2 FingertipTexel(Sprite sprite)
    {
        // Scans only the sprite's own rectangle, so other pictures on the same texture cannot
        // count. The added 0.5 takes the centre of a texel instead of its corner. With no opaque
        // texel the list stays empty and MaxBy throws.
        var t = sprite.texture;
        var opaque = new List<System.Numerics.Vector2>();
        for (int y = (int)sprite.ry; y < sprite.ry + sprite.rh; y++)
            for (int x = (int)sprite.rx; x < sprite.rx + sprite.rw; x++)
                if (t.GetPixel(x, y).a > 0.5f) opaque.Add(new System.Numerics.Vector2(x + 0.5f, y + 0.5f));
        var middle = opaque.Aggregate(System.Numerics.Vector2.Zero, (a, p) => a + p) / opaque.Count;
        // Squared distance gives the same order as distance, without the root.
        return opaque.MaxBy(p => System.Numerics.Vector2.DistanceSquared(p, middle));
    }

    // A texel (from the texture's top-left) placed as the renderer draws it: pivot y up, flips, the object's transform.
    private static System.Numerics.Vector3 WorldOfTexel(SpriteRenderer r, System.Numerics.Vector2 texel)
    {
        var s = r.sprite!;
        // Both run from 0 to 1 inside the sprite's rectangle, with v turned over because texels
        // count downwards. In a rectangle 100 high, a texel 25 below the top has v = 0.75.
        float u = (texel.X - s.rx) / s.rw, v = 1f - (texel.Y - s.ry) / s.rh;
        // A size set on the renderer replaces the sprite's natural one, so it must be used here
        // for the point to match the drawing.
        var size = r.size ?? s.Size;
        // The pivot is a fraction of the picture, so the texel at the pivot lands on the object's
        // origin. The flips below rely on this, as they only change signs.
        var local = new System.Numerics.Vector3((u - s.pivot.X) * size.X, (v - s.pivot.Y) * size.Y, 0f);
        // A flip mirrors about the object's origin.
        if (r.flipX) local.X = -local.X;
        if (r.flipY) local.Y = -local.Y;
        return r.transform.TransformPoint(local);
    }

    /// <summary>
    /// Null when the ray hits nothing or hits an object without a Dot; the caller filters these
    /// out.
    /// </summary>
    private static Dot? PieceUnder(GameFixture g, System.Numerics.Vector2 screen) =>
        g.Rt.Input.Raycast(screen)?.GetComponent<Dot>();

    [Fact]
    public void TutorialHand_StaysHidden_OnceTheFirstChainWasMade()
    {
        using var g = new GameFixture(levels: TwoLevels(), boards: new() { FireRowBoard(), FireRowBoard() });
        // The value that the first touch stores, so the game boots as for a returning player.
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Boot();
        g.WaitPlayerTurn();
        g.Rt.StepSeconds(2f);
        Assert.False(g.Rt.Services.Get<TutorialManager>()!.gameObject.activeSelf);
    }

    [Fact]
    public void PlayButton_HidesTheMenu_AndRaisesOnGamePlayOncePerPress()
    {
        using var g = new GameFixture(levels: TwoLevels(), boards: new() { FireRowBoard(), FireRowBoard() });
        g.Boot(pressPlay: false);
        int plays = 0;
        g.Ui.OnGamePlay.AddListener(() => plays++);
        var menu = g.Ui.m_MainMenuCanvasGroup!;
        g.Rt.StepSeconds(0.3f);
        Assert.True(menu.blocksRaycasts);
        Assert.Equal(1f, menu.alpha, 3);
        g.Click(g.Ui.m_PlayButton!);
        Assert.Equal(1, plays);
        // Checked before the fade is stepped through: the menu must stop taking touches at the
        // press, not once it has become invisible.
        Assert.False(menu.blocksRaycasts);
        g.Rt.StepSeconds(0.6f);
        Assert.Equal(0f, menu.alpha, 3);
    }
}
