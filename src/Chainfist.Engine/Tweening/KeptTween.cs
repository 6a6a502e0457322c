using System.Numerics;

namespace Chainfist.Engine.Tweening;

/// <summary>
/// A tween of one vector value that its owner keeps for good and re-arms (new start, end, duration, delay, ease)
/// without allocating: a component that animates every turn holds one per motion instead of making a tween per
/// motion. The owner steps it from its own update, so it runs in the owner's frame order rather than the tween
/// manager's, and the runtime's tween list never sees it.
/// </summary>
/// <remarks>
/// Like a managed tween, a tween armed without a start reads its start when it begins: after its delay, and for
/// no delay on the next <see cref="Step"/>, so whatever the owner does to the value right after arming counts.
/// An exception thrown by the completion callback is logged, never thrown to the owner. Killing every tween of the
/// runtime kills a kept tween too (it stops where it is at its next step), as it would any tween.
/// </remarks>
public sealed class KeptTween
{
    // One run: what an arming sets and a step advances. A tween that hands over keeps the run it replaced for one step.
    private struct Run
    {
        public Vector3 From, To, Far, Home;
        public float Duration, DelayLeft, Elapsed, Arc;
        public Ease Ease;
        public bool StartGiven, Begun, PingPong;
        public int Leg;
    }

    private readonly Func<Vector3> _read;
    private readonly Action<Vector3> _write;
    private Run _run, _outgoing;
    private bool _handing;
    private Action? _onComplete;
    private int _killAllSeen;

    /// <param name="read">Reads the animated value (for a start taken when the tween begins).</param>
    /// <param name="write">Writes the animated value on every step.</param>
    public KeptTween(Func<Vector3> read, Action<Vector3> write)
    {
        _read = read ?? throw new ArgumentNullException(nameof(read));
        _write = write ?? throw new ArgumentNullException(nameof(write));
    }

    /// <summary>
    /// When set, re-arming while a run is under way lets that run play one more step before the new one reads its
    /// start, as a tween made over a running one would: the new run takes over from where the old one gets to.
    /// </summary>
    public bool HandsOver { get; init; }

    /// <summary>Armed and not yet at its end (waiting out its delay counts; an endless back-and-forth never ends).</summary>
    public bool IsRunning { get; private set; }
    /// <summary>Past its delay: the start has been read.</summary>
    public bool HasBegun => _run.Begun;
    public Vector3 From => _run.From;
    public Vector3 To => _run.To;
    public float Duration => _run.Duration;
    /// <summary>Seconds played since it began (its delay excluded); for a back-and-forth, within the current leg.</summary>
    public float Elapsed => _run.Elapsed;

    /// <summary>
    /// Re-arms towards <paramref name="to"/>, starting from wherever the value is when the tween begins. An arc
    /// lifts Y by up to that height at mid-course (a hop), on the raw progress. Any run under way is dropped
    /// without its callback.
    /// </summary>
    public void Arm(Vector3 to, float duration, float delay = 0f, Ease ease = Ease.Linear, Action? onComplete = null, float arc = 0f)
    {
        var run = NewRun(to, duration, delay, ease, arc);
        Start(run, onComplete);
    }

    /// <summary>Re-arms from a given start (read now, not when it begins); otherwise as <see cref="Arm(Vector3, float, float, Ease, Action?, float)"/>.</summary>
    public void Arm(Vector3 from, Vector3 to, float duration, float delay = 0f, Ease ease = Ease.Linear, Action? onComplete = null, float arc = 0f)
    {
        var run = NewRun(to, duration, delay, ease, arc);
        run.StartGiven = true;
        run.From = from;
        Start(run, onComplete);
    }

    /// <summary>
    /// Re-arms as an endless back-and-forth: from wherever the value is when it begins to <paramref name="to"/>,
    /// then from there to <paramref name="home"/>, back to <paramref name="to"/>, and so on, each leg
    /// <paramref name="legDuration"/> long and eased forwards (not mirrored). It runs until re-armed or killed.
    /// </summary>
    public void ArmBackAndForth(Vector3 to, Vector3 home, float legDuration, Ease ease = Ease.Linear)
    {
        var run = NewRun(to, legDuration, 0f, ease, 0f);
        run.PingPong = true;
        run.Far = to;
        run.Home = home;
        Start(run, null);
    }

    private static Run NewRun(Vector3 to, float duration, float delay, Ease ease, float arc) => new()
    {
        To = to,
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f,
        DelayLeft = float.IsFinite(delay) && delay > 0f ? delay : 0f,
        Ease = ease == Ease.Unset ? Ease.Linear : ease,
        Arc = float.IsFinite(arc) ? arc : 0f,
    };

    private void Start(in Run run, Action? onComplete)
    {
        _handing = HandsOver && IsRunning;
        if (_handing) _outgoing = _run;
        _run = run;
        // A back-and-forth without a length would never leave its first leg.
        if (_run.PingPong && _run.Duration <= 0f) _run.PingPong = false;
        _onComplete = onComplete;
        _killAllSeen = KillAllCount();
        IsRunning = true;
    }

    private static int KillAllCount() => Runtime.Current?.Tweens.KillAllCount ?? 0;

    /// <summary>Advances by <paramref name="dt"/> seconds; the time left over from the delay plays in the same step.</summary>
    public void Step(float dt)
    {
        if (!IsRunning) return;
        if (_killAllSeen != KillAllCount()) { Kill(); return; }
        if (_handing)
        {
            _handing = false;
            Advance(ref _outgoing, dt);
        }
        if (Advance(ref _run, dt)) Finish();
    }

    /// <summary>One step of a run; true once it reached its end.</summary>
    private bool Advance(ref Run run, float dt)
    {
        if (!run.Begun)
        {
            run.DelayLeft -= dt;
            if (run.DelayLeft > 0f) return false;
            dt = -run.DelayLeft;
            Begin(ref run);
        }
        run.Elapsed += dt;
        while (run.PingPong && run.Elapsed >= run.Duration)
        {
            run.Elapsed -= run.Duration;
            run.From = run.To;
            // Odd legs go home, even legs out to the far end.
            run.To = (++run.Leg & 1) == 1 ? run.Home : run.Far;
        }
        float p = run.Duration <= 0f ? 1f : Math.Min(1f, run.Elapsed / run.Duration);
        Show(run, p);
        return !run.PingPong && p >= 1f;
    }

    /// <summary>Stops where it is; the completion callback is dropped.</summary>
    public void Kill()
    {
        IsRunning = false;
        _handing = false;
        _onComplete = null;
    }

    /// <summary>Jumps to the end now (reading the start first if it had not begun) and fires the completion callback.</summary>
    public void Complete()
    {
        if (!IsRunning) return;
        _handing = false;
        if (!_run.Begun) Begin(ref _run);
        _run.Elapsed = _run.Duration;
        Show(_run, 1f);
        Finish();
    }

    private void Begin(ref Run run)
    {
        if (!run.StartGiven) run.From = _read();
        run.Begun = true;
    }

    private void Show(in Run run, float p)
    {
        var v = Vector3.Lerp(run.From, run.To, Easing.Evaluate(run.Ease, p));
        if (run.Arc != 0f) v.Y += run.Arc * 4f * p * (1f - p);
        _write(v);
    }

    private void Finish()
    {
        IsRunning = false;
        var cb = _onComplete;
        _onComplete = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception ex) { Log.Exception(ex, "kept tween OnComplete"); }
    }
}
