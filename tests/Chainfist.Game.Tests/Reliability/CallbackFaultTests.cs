using System.Collections;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// A fault in one callback on the real board, every frame or every clear: it is logged with its stack, that
/// callback is skipped, and the board goes on clearing chains by its rules.
/// </summary>
public sealed class CallbackFaultTests : IDisposable
{
    private Runtime? _rt;

    public void Dispose()
    {
        _rt?.DestroyWorld();
        PuzzleScene.LevelIndex = -1;
    }

    private sealed class Saboteur : Component
    {
        public string mode = "";
        public int runs;

        protected override void Start()
        {
            if (mode == "routine") StartCoroutine(Throwing());
            if (mode == "invoke") InvokeRepeating(nameof(Boom), 0.1f, 0.1f);
            if (mode == "tween") Tween();
        }

        protected override void Update()
        {
            if (mode != "update") return;
            runs++;
            throw new InvalidOperationException("update fault");
        }

        private IEnumerator Throwing()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                runs++;
                // A routine that throws is over; the next one starts in its place so the fault repeats.
                StartCoroutine(Throwing());
                throw new InvalidOperationException("routine fault");
            }
        }

        public void Boom() { runs++; throw new InvalidOperationException("invoke fault"); }

        private void Tween()
        {
            transform.DOMoveX(1f, 0.1f).OnComplete(() =>
            {
                runs++;
                Tween();
                throw new InvalidOperationException("tween fault");
            });
        }
    }

    [Theory]
    [InlineData("update")]
    [InlineData("routine")]
    [InlineData("invoke")]
    [InlineData("tween")]
    [InlineData("selection listener")]
    [InlineData("arrival listener")]
    [InlineData("chain listener")]
    public void A_throwing_callback_is_logged_skipped_and_the_board_goes_on(string mode)
    {
        PuzzleScene.LevelIndex = 4;
        var rt = _rt = new Runtime(21);
        SceneCatalog.RegisterAll(rt);
        rt.Scenes.LoadScene("Puzzle");
        rt.Step(1 / 60f);
        var grid = Objects.FindObjectOfType<DotsGrid>()!;
        var mgr = rt.Services.Get<MatchGameManager>()!;
        var cam = Objects.Find("BoardCamera")!.GetComponent<Camera>()!;
        var watch = new BoardWatch(grid, grid.GetComponent<ConnectionSystem>()!);
        var saboteur = new SceneObject("Saboteur").AddComponent<Saboteur>();
        saboteur.mode = mode;
        int thrown = 0;
        Action selection = () => { thrown++; throw new InvalidOperationException("selection fault"); };
        Action<int, int> arrival = (_, _) => { thrown++; throw new InvalidOperationException("arrival fault"); };
        Action<Dot> chained = _ => { thrown++; throw new InvalidOperationException("chain fault"); };
        // Added before the board's own listeners where it can be, so the fault comes first.
        if (mode == "selection listener") grid.Input.SelectionEnded += selection;
        if (mode == "arrival listener") mgr.OnMatchedItemGoneToTarget += arrival;
        if (mode == "chain listener") grid.Input.DotConnected += chained;
        try
        {
            Assert.True(rt.StepUntil(() => grid.dots.Count > 0 && !grid.dots.Any(d => d.isLerping), 600));
            int clears = 0;
            for (int attempt = 0; attempt < 6; attempt++)
            {
                int before = mgr.session.dotsCleared;
                if (!ChainPlayer.Play(rt, grid, cam)) break;
                Assert.True(mgr.session.dotsCleared > before, $"{mode}: the chain was not cleared");
                // The clear runs to its end: input comes back and the board settles by its rules.
                Assert.True(rt.StepUntil(() => !mgr.seizeInput, 600), $"{mode}: input never came back");
                watch.CheckSettled($"{mode}, clear {attempt}");
                rt.StepSeconds(1.5f);
                watch.CheckAtRest($"{mode}, clear {attempt}");
                clears++;
            }
            Assert.True(clears >= 3, $"{mode}: only {clears} clears");
            int faults = Math.Max(thrown, saboteur.runs);
            Assert.True(faults >= 3, $"{mode}: the fault ran {faults} times");
            var errors = rt.LogSink.Errors.ToList();
            Assert.NotEmpty(errors);
            // Every error line is one of the planted faults, with its stack.
            Assert.All(errors, e =>
            {
                Assert.Contains("Exception in", e.Message);
                Assert.Contains(" fault", e.Message);
                Assert.Contains(" at ", e.Message);
            });
            Assert.True(errors.Count >= faults - 1, $"{mode}: {faults} faults but {errors.Count} error lines");
        }
        finally
        {
            grid.Input.SelectionEnded -= selection;
            grid.Input.DotConnected -= chained;
        }
    }
}
