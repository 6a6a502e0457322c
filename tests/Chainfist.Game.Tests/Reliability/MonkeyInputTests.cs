using System.Diagnostics;
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Services;
using Chainfist.Game.Shell.Result;
using Chainfist.Game.Shell.Settings;
using Xunit.Abstractions;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// Random pointer streams on the real scenes. CHAINFIST_MONKEY_FRAMES sets the frames per test; the CI default
/// is 100,000 frames on each scene (about 10 s on the board, 20 s on the game); the full run is
/// CHAINFIST_MONKEY_FRAMES=1000000.
/// </summary>
public sealed class MonkeyInputTests : IDisposable
{
    private const int CiFrames = 100_000;
    private readonly ITestOutputHelper _out;
    private Runtime? _rt;

    public MonkeyInputTests(ITestOutputHelper output)
    {
        _out = output;
    }

    public void Dispose()
    {
        _rt?.DestroyWorld();
        try { if (_profile != null) Directory.Delete(_profile, true); } catch { }
    }

    private string? _profile;

    [Fact]
    public void The_game_survives_random_pointer_streams_through_fights_adverts_and_result_screens()
    {
        int frames = RunSize.Get("CHAINFIST_MONKEY_FRAMES", CiFrames);
        const int seed = 77;
        _profile = Path.Combine(Path.GetTempPath(), "cf-monkey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_profile);
        var rt = _rt = new Runtime(seed, PreferenceStore.Open(Path.Combine(_profile, "prefs.json")));
        // Adverts close by themselves after a while, as they do headless, and the monkey presses on them meanwhile.
        rt.Services.Set(new SdkSettings { ProfileDirectory = _profile, AutoCloseAdSeconds = 4f, Environment = _ => null });
        using var errors = new ErrorWatch("NextPlayerTurn");
        SceneCatalog.RegisterAll(rt);
        // The desktop shell is there as in the window: Esc and P pause, and the pause overlay takes presses.
        var shell = GameShell.Ensure(rt);
        var keys = KeyboardInput.Of(rt);
        int playedSinceResult = 0;
        rt.Scenes.LoadScene(BootScene.Name);

        var monkey = new PointerMonkey(rt, seed)
        {
            Buttons = () => Objects.FindObjectsOfType<Button>().Where(b => b.IsInteractable()).Select(b => (RectTransform)b.transform).ToList(),
        };
        BoardWatch? watch = null;
        DotsGrid? grid = null;
        MatchGameManager? mgr = null;
        GameOverMenu? lastResult = null;
        int results = 0, won = 0, loads = 0, clears = 0, longest = 0, settled = 0, adverts = 0;
        bool advertUp = false, resultUp = false;
        int pressesOnAdverts = 0, pressesOnResults = 0;
        // The stored level when the current game scene loaded: the monkey may press Reset in the settings panel,
        // which starts the progress over, so each result is checked against its own level's start.
        int levelAtLoad = 1, resets = 0;
        long memStart = 0;
        // The HUD's pause button is one of the buttons the monkey presses: clears are owed only for frames in play.
        int framesInPlay = 0;
        const int StuckFrames = 60 * 60 * 12;
        int unfocusedFor = 0, minimisedFor = 0, focusLosses = 0, minimises = 0, pauseKeys = 0, resizes = 0, toasts = 0;
        // Letterboxed frames the window gives the game as it is resized (the logical screen is the frame's pixels).
        (int W, int H)[] frames16x9 = { (540, 960), (394, 700), (810, 1440), (270, 480), (563, 1000) };
        string when = "";
        bool clearDone = false;
        Action<int, int> arrived = (n, i) => { if (i == n - 1) clearDone = true; };
        Action checkReleased = () => { if (grid.IsAlive()) watch?.CheckChain(when + " (released)", grid!.GetComponent<ConnectionSystem>()!.activeConnections); };
        var rng = new Random(seed);
        var sw = Stopwatch.StartNew();
        try
        {
            for (int f = 0; f < frames; f++)
            {
                when = $"game frame {f}, level {rt.Prefs.GetInt(GameManager.GameplayLevelKey, 1)}";
                int pressesBefore = monkey.Presses;
                monkey.Act();
                if (monkey.Presses != pressesBefore)
                {
                    if (advertUp) pressesOnAdverts++;
                    if (resultUp) pressesOnResults++;
                }
                // The window loses focus now and then (the press is cancelled, as the host does) or is minimised.
                if (unfocusedFor > 0 && --unfocusedFor == 0) rt.SendApplicationFocus(true);
                else if (unfocusedFor == 0 && rng.NextDouble() < 0.0005)
                {
                    unfocusedFor = 5 + rng.Next(120);
                    focusLosses++;
                    rt.Input.Cancel();
                    rt.SendApplicationFocus(false);
                }
                if (minimisedFor > 0 && --minimisedFor == 0) rt.SendApplicationPause(false);
                else if (minimisedFor == 0 && rng.NextDouble() < 0.0002)
                {
                    minimisedFor = 30 + rng.Next(600);
                    minimises++;
                    rt.SendApplicationPause(true);
                }
                // The player pauses and resumes with the keys, resizes the window, takes a picture (its toast).
                double act = rng.NextDouble();
                if (act < 0.0004) { keys.Press(rng.Next(2) == 0 ? "Escape" : "P"); pauseKeys++; }
                else if (act < 0.0007)
                {
                    var size = frames16x9[rng.Next(frames16x9.Length)];
                    rt.Screen.Width = size.W; rt.Screen.Height = size.H;
                    resizes++;
                }
                else if (act < 0.0008) { shell.Toast.Show("Screenshot saved to " + Path.Combine(_profile, "screenshots", "shot.png")); toasts++; }
                double roll = rng.NextDouble();
                rt.Step(roll < 0.92 ? 1 / 60f : roll < 0.99 ? 1 / 24f : 0.25f);

                var m = rt.Services.Get<MatchGameManager>();
                if (!ReferenceEquals(m, mgr))
                {
                    // A new game scene: a new board to watch.
                    if (watch != null) { clears += watch.Clears; longest = Math.Max(longest, watch.LongestChain); }
                    mgr = m;
                    grid = m?.m_PuzzleBoard?.GetComponent<DotsGrid>();
                    watch = grid == null ? null : new BoardWatch(grid, grid.GetComponent<ConnectionSystem>()!);
                    if (m != null) { m.OnMatchedItemGoneToTarget += arrived; loads++; }
                    // Caught before the level starts, so it sees each released chain before the board clears it.
                    if (grid != null) grid.Input.SelectionEnded += checkReleased;
                    int level = rt.Prefs.GetInt(GameManager.GameplayLevelKey, 1);
                    if (level < levelAtLoad) resets++;
                    levelAtLoad = level;
                    monkey.Grid = grid;
                    monkey.BoardCamera = m?.RenderCam;
                    clearDone = false;
                }
                if (watch != null && grid.IsAlive())
                {
                    watch.CheckFrame(when);
                    if (clearDone) { clearDone = false; settled++; watch.CheckSettled(when + " (after a clear)"); }
                }
                var ui = rt.Services.Get<UiManager>();
                var result = ui.IsAlive() ? ui!.m_GameOverMenu : null;
                resultUp = result != null && result.gameObject.activeInHierarchy;
                if (resultUp && !ReferenceEquals(result, lastResult))
                {
                    lastResult = result;
                    playedSinceResult = 0;
                    results++;
                    bool completed = result!.m_CompletedTextBar?.Text?.text == "COMPLETED";
                    if (completed) won++;
                    // The stored progress follows the results: a win advances it by one, a loss keeps it.
                    Assert.Equal(levelAtLoad + (completed ? 1 : 0), rt.Prefs.GetInt(GameManager.GameplayLevelKey, -1));
                }
                bool ad = Objects.FindObjectOfType<HouseAdView>() is { CardShowing: true };
                if (ad && !advertUp) adverts++;
                advertUp = ad;
                if ((f & 1023) == 0) errors.AssertNone(when);
                if (f == frames / 10) memStart = GC.GetTotalMemory(true);
                // However the monkey plays, the enemy wins in the end: a level that never ends is a stuck game.
                // Paused frames stand still; only frames in play count towards a stuck game.
                if (!shell.Pause.IsPaused) { playedSinceResult++; framesInPlay++; }
                if (playedSinceResult >= StuckFrames)
                    Assert.Fail($"{when}: no result screen for {StuckFrames} frames in play (paused {shell.Pause.IsPaused}, time scale {rt.Time.TimeScale}, " +
                                $"input seized {rt.Services.Get<MatchGameManager>()?.seizeInput}, selection {grid?.Input.hasSelection}, pointer held {rt.Input.Held}, main menu up {rt.Services.Get<UiManager>()?.m_MainMenuCanvasGroup?.blocksRaycasts}, advert {Objects.FindObjectOfType<HouseAdView>()?.CardShowing})");
            }
            errors.AssertNone(when);
        }
        finally
        {
            if (grid.IsAlive()) grid!.Input.SelectionEnded -= checkReleased;
        }
        if (watch != null) { clears += watch.Clears; longest = Math.Max(longest, watch.LongestChain); }
        _out.WriteLine($"Game monkey: {frames} frames, {loads} game scene loads, {monkey.Presses} presses ({monkey.ButtonPresses} aimed at buttons, " +
                       $"{monkey.OutsideReleases} releases outside the window, {monkey.Jumps} fast drags), {clears} clears checked after settling, " +
                       $"longest chain {longest}, {adverts} adverts shown ({pressesOnAdverts} presses on them), {results} result screens ({won} won, {pressesOnResults} presses on them), {resets} progress resets, {focusLosses} focus losses, {minimises} minimises, {pauseKeys} presses of Esc or P, {resizes} resizes, {toasts} toasts, errors 0, " +
                       $"managed memory {memStart / 1024} KiB at a tenth of the run, {GC.GetTotalMemory(true) / 1024} KiB at the end, {sw.Elapsed.TotalSeconds:0.0} s");
        Assert.True(results >= 2, $"only {results} result screens in {frames} frames");
        Assert.True(pressesOnResults > 0, "no press landed while a result screen was up");
        Assert.True(clears >= framesInPlay / 4000, $"only {clears} clears in {framesInPlay} frames in play");
    }

    [Fact]
    public void Puzzle_board_survives_random_pointer_streams_and_keeps_its_rules()
    {
        int total = RunSize.Get("CHAINFIST_MONKEY_FRAMES", CiFrames);
        // Levels with stones and breakables and of every shape; one runtime each, the frames shared out.
        // -1 is a small board walled by stones, whose refills often leave no chain, so it gets shuffled under the monkey.
        int[] levels = { 6, 4, 8, 11, 13, 2, -1 };
        int perRun = Math.Max(600, (total + levels.Length - 1) / levels.Length);
        var sw = Stopwatch.StartNew();
        int clears = 0, longest = 0, presses = 0, outside = 0, broken = 0, frames = 0, shuffles = 0;
        long memStart = 0, memEnd = 0;
        for (int run = 0; run < levels.Length; run++)
        {
            var r = RunPuzzle(seed: 100 + run, level: levels[run], frames: perRun);
            clears += r.clears; longest = Math.Max(longest, r.longest); presses += r.presses; outside += r.outside;
            broken += r.broken; frames += perRun;
            if (levels[run] < 0) shuffles = _rt!.LogSink.Count("shuffled the element pieces");
            if (run == 0) memStart = r.memory;
            memEnd = r.memory;
            // Every run must have got real play out of the board, or the checks above proved nothing.
            Assert.True(r.clears >= perRun / 1500, $"level {levels[run]}: only {r.clears} clears in {perRun} frames");
        }
        Assert.True(longest >= 4, $"longest chain {longest}");
        Assert.True(shuffles > 0, "the stone-walled board was never shuffled");
        _out.WriteLine($"Puzzle monkey: {frames} frames over {levels.Length} levels, {presses} presses ({outside} releases outside the window), " +
                       $"{clears} clears, longest chain {longest}, {broken} breakables broken, errors 0, " +
                       $"managed memory {memStart / 1024} KiB after the first run, {memEnd / 1024} KiB after the last, {sw.Elapsed.TotalSeconds:0.0} s");
    }

    private static M3LevelData StoneWalledBoard()
    {
        const DotType F = DotType.FIRE, W = DotType.WATER, E = DotType.EARTH, A = DotType.AIR, S = DotType.STONE;
        var kinds = new[] { F, S, W, S, E, S, A, S, F, S };
        var level = new M3LevelData { name = "stone-walled" };
        level.SetData(kinds.Select(k => new Cell(k)).ToList(), 5, 2);
        return level;
    }

    private (int clears, int longest, int presses, int outside, int broken, long memory) RunPuzzle(int seed, int level, int frames)
    {
        _rt?.DestroyWorld();
        var rt = _rt = new Runtime(seed);
        rt.Services.Set(new PuzzleSceneOptions
        {
            LevelIndex = Math.Max(0, level),
            Board = level >= 0 ? null : new PuzzleBoardOptions { Levels = new() { StoneWalledBoard() }, MidHeight = -2.95f },
        });
        using var errors = new ErrorWatch();
        SceneCatalog.RegisterAll(rt);
        rt.Scenes.LoadScene("Puzzle");
        rt.Step(1 / 60f);

        var grid = Objects.FindObjectOfType<DotsGrid>()!;
        var chain = grid.GetComponent<ConnectionSystem>()!;
        var mgr = rt.Services.Get<MatchGameManager>()!;
        var cam = Objects.Find("BoardCamera")!.GetComponent<Camera>()!;
        var watch = new BoardWatch(grid, chain);
        string when = "";
        bool settled = false;
        // Added before the level starts, so it sees each released chain before the board clears it.
        Action checkReleased = () => watch.CheckChain(when + " (released)", chain.activeConnections);
        Action<int, int> arrived = (n, i) => { if (i == n - 1) settled = true; };
        chain.GetComponent<DotsGrid>()!.Input.SelectionEnded += checkReleased;
        mgr.OnMatchedItemGoneToTarget += arrived;
        var monkey = new PointerMonkey(rt, seed * 7919)
        {
            Grid = grid,
            BoardCamera = cam,
            Buttons = () => Objects.FindObjectsOfType<Button>().Where(b => b.isActiveAndEnabled).Select(b => (RectTransform)b.transform).ToList(),
        };
        var rng = new Random(seed);
        int pressesSliding = 0, pressesFalling = 0, deadFor = 0;
        try
        {
            for (int f = 0; f < frames; f++)
            {
                when = $"level {level}, seed {seed}, frame {f}";
                int before = monkey.Presses;
                monkey.Act();
                if (monkey.Presses != before)
                {
                    if (mgr.m_PuzzleBoard != null && Engine.Tweening.Tweens.IsTweening(mgr.m_PuzzleBoard)) pressesSliding++;
                    if (grid.dots.Any(d => d.isLerping || d.AllPositionstoGotoAct.Count > 0)) pressesFalling++;
                }
                // Mostly even frames, now and then a slow one or a hitch.
                double roll = rng.NextDouble();
                rt.Step(roll < 0.9 ? 1 / 60f : roll < 0.98 ? 1 / 24f : 0.25f);
                watch.CheckFrame(when);
                if (settled) { settled = false; watch.CheckSettled(when + " (after a clear)"); }
                if (level < 0)
                {
                    // Five element cells and four kinds: some arrangement always holds a chain, so a board at rest
                    // and waiting for the player must not stay without one (a held press only delays the shuffle).
                    bool waiting = !mgr.seizeInput && grid.EmptyDotCount == 0 && grid.dots.Count > 0
                                   && grid.dots.All(d => !d.isLerping && d.AllPositionstoGotoAct.Count == 0);
                    deadFor = waiting && !grid.HasPossibleChain() ? deadFor + 1 : 0;
                    Assert.True(deadFor < 300, $"{when}: the board has waited {deadFor} frames without a chain to make\n{watch.Dump()}");
                }
                if ((f & 1023) == 0) errors.AssertNone(when);
            }
            // Let go and leave the board alone: every piece comes to rest in its cell.
            rt.Input.Up(-50f, -50f);
            rt.StepSeconds(6f);
            if (settled) watch.CheckSettled(when + " (last clear)");
            watch.CheckFrame("at rest");
            watch.CheckAtRest($"level {level}, seed {seed}, at rest");
            Assert.False(grid.Input.hasSelection, "a drag is still under way with the pointer up");
            errors.AssertNone($"level {level}, seed {seed}");
        }
        finally
        {
            grid.Input.SelectionEnded -= checkReleased;
        }
        GC.Collect();
        Assert.True(pressesSliding > 0 && pressesFalling > 0, $"level {level}: {pressesSliding} presses during slides, {pressesFalling} during falls");
        _out.WriteLine($"level {level}, seed {seed}: {frames} frames, {monkey.Presses} presses ({pressesSliding} while the board slid, {pressesFalling} while pieces fell), {monkey.Jumps} fast drags, " +
                       $"{watch.ChainsChecked} chain frames checked, {watch.Clears} clears, longest chain {watch.LongestChain}, " +
                       $"{rt.LogSink.Count("shuffled the element pieces")} shuffles of a board without a chain");
        return (watch.Clears, watch.LongestChain, monkey.Presses, monkey.OutsideReleases, watch.BreakablesBroken, GC.GetTotalMemory(true));
    }
}
