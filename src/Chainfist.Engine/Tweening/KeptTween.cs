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
/// An exception thrown by the completion callback is logged, never thrown to the owner.
/// </remarks>
public sealed class KeptTween
{
    private readonly Func<Vector3> _read;
    private readonly Action<Vector3> _write;
    private Vector3 _from, _to;
    private float _duration, _delayLeft, _elapsed, _arc;
    private Ease _ease;
    private bool _startGiven;
    private Action? _onComplete;

    /// <param name="read">Reads the animated value (for a start taken when the tween begins).</param>
    /// <param name="write">Writes the animated value on every step.</param>
    public KeptTween(Func<Vector3> read, Action<Vector3> write)
    {
        _read = read ?? throw new ArgumentNullException(nameof(read));
        _write = write ?? throw new ArgumentNullException(nameof(write));
    }

    /// <summary>Armed and not yet at its end (waiting out its delay counts).</summary>
    public bool IsRunning { get; private set; }
    /// <summary>Past its delay: the start has been read.</summary>
    public bool HasBegun { get; private set; }
    public Vector3 From => _from;
    public Vector3 To => _to;
    public float Duration => _duration;
    /// <summary>Seconds played since it began (its delay excluded).</summary>
    public float Elapsed => _elapsed;

    /// <summary>
    /// Re-arms towards <paramref name="to"/>, starting from wherever the value is when the tween begins. An arc
    /// lifts Y by up to that height at mid-course (a hop), on the raw progress. Any run under way is dropped
    /// without its callback.
    /// </summary>
    public void Arm(Vector3 to, float duration, float delay = 0f, Ease ease = Ease.Linear, Action? onComplete = null, float arc = 0f)
    {
        _startGiven = false;
        ArmCore(to, duration, delay, ease, onComplete, arc);
    }

    /// <summary>Re-arms from a given start (read now, not when it begins); otherwise as <see cref="Arm(Vector3, float, float, Ease, Action?, float)"/>.</summary>
    public void Arm(Vector3 from, Vector3 to, float duration, float delay = 0f, Ease ease = Ease.Linear, Action? onComplete = null, float arc = 0f)
    {
        _startGiven = true;
        _from = from;
        ArmCore(to, duration, delay, ease, onComplete, arc);
    }

    private void ArmCore(Vector3 to, float duration, float delay, Ease ease, Action? onComplete, float arc)
    {
        _to = to;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _delayLeft = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        _ease = ease == Ease.Unset ? Ease.Linear : ease;
        _arc = float.IsFinite(arc) ? arc : 0f;
        _onComplete = onComplete;
        _elapsed = 0f;
        HasBegun = false;
        IsRunning = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; the time left over from the delay plays in the same step.</summary>
    public void Step(float dt)
    {
        if (!IsRunning) return;
        if (!HasBegun)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            Begin();
        }
        _elapsed += dt;
        float p = _duration <= 0f ? 1f : Math.Min(1f, _elapsed / _duration);
        Show(p);
        if (p >= 1f) Finish();
    }

    /// <summary>Stops where it is; the completion callback is dropped.</summary>
    public void Kill()
    {
        IsRunning = false;
        _onComplete = null;
    }

    /// <summary>Jumps to the end now (reading the start first if it had not begun) and fires the completion callback.</summary>
    public void Complete()
    {
        if (!IsRunning) return;
        if (!HasBegun) Begin();
        _elapsed = _duration;
        Show(1f);
        Finish();
    }

    private void Begin()
    {
        if (!_startGiven) _from = _read();
        HasBegun = true;
    }

    private void Show(float p)
    {
        var v = Vector3.Lerp(_from, _to, Easing.Evaluate(_ease, p));
        if (_arc != 0f) v.Y += _arc * 4f * p * (1f - p);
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
