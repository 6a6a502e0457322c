using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Sdk;
using Chainfist.Game.Shell.Result;

namespace Chainfist.Game.Shell.Autoplay;

public enum AutoplayMode { Watch, Longest, Random }

/// <summary>
/// One level as the bot played it: its place in the level list (1 = the first), the outcome, the fight's figures
/// for the player, and the game seconds from the fight's start to its end.
/// </summary>
public readonly record struct LevelPlayed(int Level, bool Won, int Turns, int Chains, int LongestChain, int Blows,
    int DamageDealt, int DamageTaken, int Supers, float SimSeconds);

/// <summary>
/// Plays the game as a person would, through the pointer model only: presses Play, drags a chain on each of
/// the player's turns piece by piece, and presses the result button. It also counts the result screens, so a
/// run can stop after a number of levels. It lives outside the scenes and survives every reload.
/// </summary>
public sealed class AutoplayBot : Component
{
    public AutoplayMode Mode = AutoplayMode.Longest;
    /// <summary>Stop after this many result screens; 0 plays on.</summary>
    public int LevelsToPlay;
    /// <summary>Seconds between two pointer steps of a drag.</summary>
    public float StepInterval = 0.06f;
    /// <summary>Seconds a person takes to look at the board before dragging.</summary>
    public float ThinkTime = 0.45f;

    public int Levels, Won, Lost;
    public bool Finished;
    public int Chains;
    /// <summary>Raised at each result screen the bot counts, with the level just played.</summary>
    public Action<LevelPlayed>? LevelFinished;

    private readonly List<Dot> _chain = new();
    private int _chainStep = -1;
    private float _wait;
    private float _readySince = -1f;
    private GameOverMenu? _countedResult;
    private float _resultSeenAt;
    private bool _pressedPlay;
    private float _uiSeenAt;
    private float _adSeenAt = -1f;
    private UiManager? _ui;
    private Button? _pressTarget;
    private int _pressPhase;
    // The level under way, noted when its fight starts and when it ends, for LevelFinished.
    private FighterGameManager? _fight;
    private Action<bool>? _onLevelEnd;
    private int _level;
    private float _levelStartAt, _levelEndAt;
    private bool? _levelWon;

    // Search scratch, reused between turns.
    private readonly List<Dot> _path = new();
    private readonly List<Dot> _best = new();
    private readonly HashSet<Dot> _used = new();
    private int _budget;

    public static AutoplayBot Install(Runtime rt, AutoplayMode mode, int levels)
    {
        var o = new SceneObject("Autoplay");
        Objects.DontDestroyOnLoad(o);
        var bot = o.AddComponent<AutoplayBot>();
        bot.Mode = mode;
        bot.LevelsToPlay = levels;
        return bot;
    }

    private static PointerInput Input => Runtime.Current!.Input;

    protected override void Update()
    {
        if (Finished) return;
        var ui = Services.Get<UiManager>();
        if (!ReferenceEquals(ui, _ui)) { _ui = ui; _uiSeenAt = Time.unscaledTime; _pressedPlay = false; _chainStep = -1; _chain.Clear(); _readySince = -1f; _pressPhase = 0; }
        if (ui == null || !ui.IsAlive()) return;
        WatchLevel();

        if (_pressPhase > 0) { ContinuePress(); return; }

        // An advert card covers the game: close it as a person would, after a glance.
        var ads = SdkSystem.Of(Services)?.HouseAds;
        if (ads != null && ads.CardShowing)
        {
            if (_adSeenAt < 0f) _adSeenAt = Time.unscaledTime;
            else if (Mode != AutoplayMode.Watch && Time.unscaledTime - _adSeenAt > 1f) { _adSeenAt = Time.unscaledTime + 4f; StartPress(ads.CloseButton); }
            return;
        }
        _adSeenAt = -1f;

        var result = ui.m_GameOverMenu;
        if (result != null && result.gameObject.activeInHierarchy)
        {
            if (!ReferenceEquals(_countedResult, result))
            {
                _countedResult = result;
                _resultSeenAt = Time.unscaledTime;
                Levels++;
                bool won = _levelWon ?? result.m_CompletedTextBar?.Text?.text == "COMPLETED";
                if (won) Won++; else Lost++;
                Log.Info($"Autoplay: level {(won ? "won" : "lost")} ({Won} won, {Lost} lost)");
                ReportLevel(won);
                if (LevelsToPlay > 0 && Levels >= LevelsToPlay) { Finished = true; return; }
            }
            // One press; a new request would cancel the reload already under way, so retry only after a long wait.
            if (Mode != AutoplayMode.Watch && Time.unscaledTime - _resultSeenAt > 1.0f)
            {
                _resultSeenAt = Time.unscaledTime + 5f;
                StartPress(result.m_Button);
            }
            return;
        }
        if (Mode == AutoplayMode.Watch) return;

        var menu = ui.m_MainMenuCanvasGroup;
        if (!_pressedPlay && menu != null && menu.blocksRaycasts && menu.alpha >= 0.99f && Time.unscaledTime - _uiSeenAt > 0.6f)
        {
            _pressedPlay = true;
            StartPress(ui.m_PlayButton);
            return;
        }
        PlayBoard();
    }

    // ---- the level's figures -----------------------------------------------------------

    private void WatchLevel()
    {
        var fight = Services.Get<FighterGameManager>();
        if (fight == null || !fight.IsAlive() || ReferenceEquals(fight, _fight)) return;
        var gm = Services.Get<GameManager>();
        // The level flow picks the level when it starts; until then there is nothing to note.
        if (gm == null || !gm.IsAlive() || gm.CurrentLevelData == null) return;
        _fight = fight;
        _level = gm.CurrentLevel + 1;
        _levelStartAt = Time.unscaledTime;
        _levelEndAt = -1f;
        _levelWon = null;
        fight.OnLevelComplete += _onLevelEnd ??= OnLevelEnd;
    }

    private void OnLevelEnd(bool won)
    {
        _levelWon = won;
        _levelEndAt = Time.unscaledTime;
    }

    private void ReportLevel(bool won)
    {
        var f = _fight is { } fight && fight.IsAlive() ? fight.Figures : null;
        float end = _levelEndAt >= 0f ? _levelEndAt : Time.unscaledTime;
        var played = new LevelPlayed(_level, won, f?.PlayerTurns ?? 0, f?.Chains ?? 0, f?.LongestChain ?? 0, f?.BlowsLanded ?? 0,
            f?.DamageDealt ?? 0, f?.DamageTaken ?? 0, f?.SupersFired ?? 0, end - _levelStartAt);
        try { LevelFinished?.Invoke(played); }
        catch (Exception ex) { Log.Exception(ex, "Autoplay: level listener"); }
    }

    // ---- buttons -------------------------------------------------------------------

    private void StartPress(Button? button)
    {
        if (button == null || button.transform is not RectTransform) return;
        _pressTarget = button;
        _pressPhase = 1;
    }

    private void ContinuePress()
    {
        var b = _pressTarget;
        if (b == null || !b.IsAlive() || b.transform is not RectTransform rect) { _pressPhase = 0; return; }
        var (x, y, w, h) = rect.ScreenRect();
        var p = new Vector2(x + w * 0.5f, y + h * 0.5f);
        if (_pressPhase == 1) { Input.Move(p); Input.Down(p); _pressPhase = 2; }
        else { Input.Up(p); _pressPhase = 0; _pressTarget = null; }
    }

    // ---- the board -------------------------------------------------------------------

    private void PlayBoard()
    {
        var puzzle = Services.Get<MatchGameManager>();
        var fight = Services.Get<FighterGameManager>();
        var grid = puzzle?.m_PuzzleBoard?.GetComponent<DotsGrid>();
        if (puzzle == null || fight == null || !fight.IsAlive() || grid == null || puzzle.RenderCam == null) return;

        if (_chainStep >= 0)
        {
            _wait -= Time.deltaTime;
            if (_wait > 0f) return;
            _wait = StepInterval;
            if (_chainStep < _chain.Count)
            {
                var d = _chain[_chainStep];
                if (!d.IsAlive()) { Release(puzzle); return; }
                var p = ScreenOf(puzzle.RenderCam, d);
                Input.Move(p);
                if (_chainStep == 0) Input.Down(p);
                _chainStep++;
            }
            else Release(puzzle);
            return;
        }

        if (!BoardReady(puzzle, fight, grid)) { _readySince = -1f; return; }
        if (_readySince < 0f) { _readySince = Time.time; return; }
        if (Time.time - _readySince < ThinkTime) return;
        _readySince = -1f;
        FindChain(grid);
        if (_chain.Count < 2) return;
        Chains++;
        _chainStep = 0;
        _wait = 0f;
    }

    private void Release(MatchGameManager puzzle)
    {
        var last = _chain.Count > 0 && _chain[^1].IsAlive() ? ScreenOf(puzzle.RenderCam!, _chain[^1]) : Input.Position;
        Input.Up(last);
        _chainStep = -1;
        _chain.Clear();
    }

    private static Vector2 ScreenOf(Camera cam, Dot d)
    {
        var s = cam.WorldToScreenPoint(d.transform.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The player may drag now: their turn, the board fully in and every piece at rest.</summary>
    public static bool BoardReady(MatchGameManager puzzle, FighterGameManager fight, DotsGrid grid)
    {
        if (puzzle.seizeInput || grid.Input.hasSelection) return false;
        if (fight.CurrentPlayerIndex != 0 || fight.isStageMove || fight.isPowerStart || fight.isStageCompleted || fight.isPlayerFight) return false;
        var board = puzzle.m_PuzzleBoard;
        if (board == null || Tweens.IsTweening(board) || puzzle.InCameraPosition == null) return false;
        if (MathF.Abs(board.position.Y - puzzle.InCameraPosition.position.Y) > 0.05f) return false;
        if (grid.dots.Count == 0) return false;
        foreach (var d in grid.dots)
            if (d == null || !d.IsAlive() || d.isLerping || d.AllPositionstoGotoAct.Count > 0 || !d.gameObject.activeInHierarchy) return false;
        return true;
    }

    private void FindChain(DotsGrid grid)
    {
        _chain.Clear();
        if (Mode == AutoplayMode.Random) RandomChain(grid);
        else LongestChain(grid);
    }

    private static bool Playable(Dot d) => d.IsAlive() && d.gameObject.activeInHierarchy && d.dotType is not (DotType.BREAKABLE or DotType.STONE or DotType.EMPTY);

    private void LongestChain(DotsGrid grid)
    {
        _best.Clear();
        _budget = 60_000;
        foreach (var start in grid.dots)
        {
            if (!Playable(start)) continue;
            _path.Clear();
            _used.Clear();
            Extend(grid, start);
        }
        _chain.AddRange(_best);
    }

    private void Extend(DotsGrid grid, Dot d)
    {
        _path.Add(d);
        _used.Add(d);
        if (_path.Count > _best.Count) { _best.Clear(); _best.AddRange(_path); }
        if (--_budget > 0)
        {
            foreach (var n in grid.dots)
                if (!_used.Contains(n) && Playable(n) && d.IsValidNeighbor(n, false, true)) Extend(grid, n);
        }
        _path.RemoveAt(_path.Count - 1);
        _used.Remove(d);
    }

    private void RandomChain(DotsGrid grid)
    {
        for (int attempt = 0; attempt < 30 && _chain.Count < 2; attempt++)
        {
            _chain.Clear();
            var start = grid.dots[Rand.Range(0, grid.dots.Count)];
            if (!Playable(start)) continue;
            _chain.Add(start);
            int want = Rand.Range(2, 8);
            while (_chain.Count < want)
            {
                var last = _chain[^1];
                _path.Clear();
                foreach (var n in grid.dots)
                    if (!_chain.Contains(n) && Playable(n) && last.IsValidNeighbor(n, false, true)) _path.Add(n);
                if (_path.Count == 0) break;
                _chain.Add(_path[Rand.Range(0, _path.Count)]);
            }
        }
        if (_chain.Count < 2) _chain.Clear();
    }
}

