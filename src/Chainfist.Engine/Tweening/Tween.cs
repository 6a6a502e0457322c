namespace Chainfist.Engine.Tweening;

/// <summary>
/// A running animation of a value: start captured when it first plays (after its delay), an end value,
/// a duration per loop, an easing and callbacks. Configure it fluently right after creation; it plays at once
/// and is killed when it completes (unless auto-kill is off).
/// </summary>
public abstract class Tween
{
    internal TweenManager? _manager;
    internal Sequence? _parent;
    private object? _target;
    private Component? _targetComponent;
    private SceneObject? _targetObject;

    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal bool _unscaled, _speedBased, _relative, _autoKill = true;
    internal Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    internal bool _active = true;
    internal bool _playing = true;
    internal bool _complete;
    internal bool _started;
    private bool _startFired;
    internal bool _delayDone;
    internal float _delayElapsed;
    internal int _completedLoops;
    internal float _loopTime;
    /// <summary>In the manager's list: stepped each frame until it dies and the list lets it go.</summary>
    internal bool _listed;

    protected Tween(float duration) => Rearm(duration);

    /// <summary>
    /// Over and let go of: dead and out of the manager's list, or in a sequence that is, so nothing plays it any
    /// more and it can be armed again as a new tween of its kind.
    /// </summary>
    internal bool IsSpent => _parent == null ? !_active && !_listed : _parent.IsSpent;

    /// <summary>Back to the state of a tween just made with this duration: no settings, callbacks, target or id.</summary>
    private protected void Rearm(float duration)
    {
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _delay = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = DefaultEase;
        _unscaled = _speedBased = _relative = false;
        _autoKill = true;
        _onStart = _onUpdate = _onComplete = _onKill = _onStepComplete = null;
        id = null;
        _parent = null;
        SetTargetInternal(null);
        _active = _playing = true;
        _complete = _started = _startFired = _delayDone = false;
        _delayElapsed = 0f;
        _completedLoops = 0;
        _loopTime = 0f;
    }

    internal virtual Ease DefaultEase => Ease.OutQuad;

    public object? target => _target;
    public object? id { get; internal set; }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => _duration;
    /// <summary>Seconds played so far over all loops, without the delay.</summary>
    public float Elapsed => _completedLoops * _duration + (_complete ? 0f : _loopTime);
    public int CompletedLoops => _completedLoops;
    public float Delay => _delay;
    public int Loops => _loops;

    /// <summary>False once killed (a completed tween is killed unless auto-kill is off).</summary>
    public bool IsActive() => _active;
    public bool IsPlaying() => _active && _playing && !_complete;
    public bool IsComplete() => _complete;

    internal void SetTargetInternal(object? t)
    {
        _target = t;
        _targetComponent = t as Component;
        _targetObject = t as SceneObject;
    }

    /// <summary>True when the target is a component or scene object that has been destroyed.</summary>
    internal bool TargetDead =>
        (_targetComponent is not null && _targetComponent._destroyed) || (_targetObject is not null && _targetObject._destroyed);

    // ---- what subclasses provide ----------------------------------------------------------

    /// <summary>Captures start values; runs once, when the tween first plays.</summary>
    protected virtual void Startup() { }

    /// <summary>Distance from start to end, for speed-based tweens (valid after Startup).</summary>
    internal virtual float Distance() => 0f;

    /// <summary>Applies the value at lerp factor f (0 start, 1 end; beyond for overshooting eases and incremental loops).</summary>
    protected virtual void ApplyValue(float f) { }

    /// <summary>Shows the state at visual time vt within loop number loop.</summary>
    internal virtual void Apply(int loop, float vt, bool silent)
    {
        float f = Easing.Evaluate(_ease, _duration > 0f ? vt / _duration : 1f);
        if (_loopType == LoopType.Incremental) f += loop;
        ApplyValue(f);
    }

    /// <summary>Puts the target back at the start value.</summary>
    internal virtual void Rewind() => Render(0, 0f, true);

    // ---- stepping ---------------------------------------------------------------------------

    internal void Render(int loop, float loopTime, bool silent)
    {
        float vt = _loopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration - loopTime : loopTime;
        Apply(loop, vt, silent);
    }

    /// <summary>Captures the start values once; OnStart fires on the first played step, not on jumps (Goto, Complete).</summary>
    internal bool EnsureStarted(bool silent)
    {
        if (_started)
        {
            if (!silent && !_startFired) { _startFired = true; Fire(_onStart, "tween OnStart"); }
            return _active;
        }
        _started = true;
        try
        {
            Startup();
            if (_speedBased && _parent == null)
            {
                float speed = _duration;
                float dist = Distance();
                _duration = speed > 0f && float.IsFinite(dist) ? dist / speed : 0f;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween start");
            KillSilently();
            return false;
        }
        if (!_startFired)
        {
            _startFired = true;
            if (!silent) Fire(_onStart, "tween OnStart");
        }
        return _active;
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Step(float dt)
    {
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
            _delayDone = true;
        }
        if (!EnsureStarted(false)) return;
        float d = _duration;
        if (d <= 0f)
        {
            int last = _loops > 0 ? _loops - 1 : 0;
            Render(last, 0f, false);
            _completedLoops = last + 1;
            if (!Fire(_onUpdate, "tween OnUpdate")) return;
            if (!Fire(_onStepComplete, "tween OnStepComplete")) return;
            Finish();
            return;
        }
        _loopTime += dt;
        int guard = 0;
        while (_loopTime >= d)
        {
            if (_loops >= 0 && _completedLoops + 1 >= _loops)
            {
                _loopTime = d;
                Render(_completedLoops, d, false);
                _completedLoops++;
                if (!Fire(_onUpdate, "tween OnUpdate")) return;
                if (!Fire(_onStepComplete, "tween OnStepComplete")) return;
                Finish();
                return;
            }
            Render(_completedLoops, d, false);
            _loopTime -= d;
            _completedLoops++;
            if (!Fire(_onStepComplete, "tween OnStepComplete") || !_playing) return;
            // A very long frame on a very short loop: skip the excess rather than spin.
            if (++guard > 64) _loopTime %= d;
        }
        Render(_completedLoops, _loopTime, false);
        Fire(_onUpdate, "tween OnUpdate");
    }

    /// <summary>Shows a nested tween at time t of its own timeline (delay and loops included).</summary>
    internal void RenderNested(float t, bool silent)
    {
        if (!_active || TargetDead) return;
        if (t < _delay)
        {
            if (_started && (_completedLoops > 0 || _loopTime > 0f || _complete)) Rewind();
            _completedLoops = 0; _loopTime = 0f; _complete = false;
            return;
        }
        if (!EnsureStarted(silent)) return;
        float p = t - _delay;
        int loops = _loops < 1 ? 1 : _loops;
        float d = _duration;
        if (p >= d * loops)
        {
            Render(loops - 1, d, silent);
            _completedLoops = loops; _loopTime = d;
            if (_complete) return;
            _complete = true;
            if (silent) return;
            if (!Fire(_onUpdate, "tween OnUpdate")) return;
            if (!Fire(_onStepComplete, "tween OnStepComplete")) return;
            Fire(_onComplete, "tween OnComplete");
            return;
        }
        int loop = d > 0f ? Math.Min((int)(p / d), loops - 1) : 0;
        float lt = p - loop * d;
        bool stepped = loop > _completedLoops;
        _completedLoops = loop; _loopTime = lt; _complete = false;
        Render(loop, lt, silent);
        if (silent) return;
        if (stepped && !Fire(_onStepComplete, "tween OnStepComplete")) return;
        Fire(_onUpdate, "tween OnUpdate");
    }

    private void Finish()
    {
        _complete = true;
        _playing = false;
        if (!Fire(_onComplete, "tween OnComplete")) return;
        if (_autoKill) KillInternal();
    }

    /// <summary>Runs a callback; an exception is logged and swallowed. Returns whether the tween is still alive.</summary>
    internal bool Fire(Action? a, string where)
    {
        if (a != null)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, where); }
        }
        return _active;
    }

    internal void KillInternal()
    {
        if (!_active) return;
        _active = false;
        _playing = false;
        _manager?.MarkDirty();
        Fire(_onKill, "tween OnKill");
    }

    /// <summary>Dies without callbacks (destroyed target, failing start).</summary>
    internal void KillSilently()
    {
        _active = false;
        _playing = false;
        _manager?.MarkDirty();
    }

    // ---- control ----------------------------------------------------------------------------

    /// <summary>Stops the tween for good. With complete, first jumps to the end and fires OnComplete. OnKill fires either way.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete && !_complete)
        {
            CompleteCore();
            if (!_active) return;
        }
        KillInternal();
    }

    /// <summary>Jumps to the end (the end of the first loop for infinite loops) and fires OnComplete.</summary>
    public void Complete()
    {
        if (!_active || _complete) return;
        CompleteCore();
    }

    private void CompleteCore()
    {
        if (!_delayDone) { _delayDone = true; _delayElapsed = _delay; }
        if (!EnsureStarted(true)) return;
        if (TargetDead) { KillSilently(); return; }
        int last = _loops > 0 ? _loops - 1 : 0;
        Render(last, _duration, true);
        _completedLoops = last + 1;
        _loopTime = _duration;
        Finish();
    }

    /// <summary>Back to the start (delay included) and playing.</summary>
    public void Restart()
    {
        if (!_active) return;
        if (_started && !TargetDead) Rewind();
        _completedLoops = 0;
        _loopTime = 0f;
        _complete = false;
        _delayElapsed = 0f;
        _delayDone = _delay <= 0f;
        _playing = true;
    }

    /// <summary>Jumps to a time (seconds over all loops, delay excluded); keeps playing only with andPlay.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!_active) return;
        _delayDone = true;
        _delayElapsed = _delay;
        if (!EnsureStarted(true)) return;
        if (TargetDead) { KillSilently(); return; }
        if (!float.IsFinite(time) || time < 0f) time = 0f;
        float d = _duration;
        if (_loops >= 0 && time >= d * Math.Max(1, _loops))
        {
            int last = Math.Max(1, _loops) - 1;
            Render(last, d, false);
            _completedLoops = last + 1;
            _loopTime = d;
            Finish();
            return;
        }
        int loop = d > 0f ? (int)(time / d) : 0;
        float lt = time - loop * d;
        _completedLoops = loop;
        _loopTime = lt;
        _complete = false;
        Render(loop, lt, false);
        _playing = andPlay;
        Fire(_onUpdate, "tween OnUpdate");
    }

    internal void SetPlaying(bool playing)
    {
        if (!_active) return;
        // A finished tween kept alive (auto-kill off) plays again only through Restart or Goto.
        _playing = playing && !_complete;
    }
}
