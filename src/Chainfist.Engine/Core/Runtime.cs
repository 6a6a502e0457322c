namespace Chainfist.Engine;

/// <summary>A physics world the runtime steps at the fixed rate.</summary>
public interface IPhysicsStepper
{
    void Step(float dt);
}

/// <summary>
/// Owns one world and advances it frame by frame: queued main-thread work, scene operations,
/// input events, fixed steps, updates, routines and delayed calls, tweens, late updates, destruction.
/// The desktop host calls <see cref="Step"/> with real time; tests call it with 1/60 s.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _threadCurrent;
    private static Runtime? _current;

    /// <summary>The runtime of the world being run. Worker threads see the last one made current.</summary>
    public static Runtime? Current => _threadCurrent ?? _current;

    public GameClock Time { get; } = new();
    public RandomSource Random { get; }
    public MainThreadQueue MainThread { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls Delayed { get; }
    public Tweening.TweenManager Tweens { get; }
    public PointerInput Input { get; }
    public AudioSystem Audio { get; }
    public Screen Screen { get; } = new();
    public DrawLists Draw { get; } = new();
    public PreferenceStore Prefs { get; set; }
    public IPhysicsStepper? Physics { get; set; }
    public MemoryLogSink LogSink { get; } = new();
    /// <summary>When set, each frame notes where it allocates (tests and benches name the sites with it).</summary>
    public AllocationMeter? Meter { get; set; }
    /// <summary>Free-form services the host provides to the game (a registry keyed by type).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Most fixed steps run in one frame; beyond it the simulation slows rather than spirals.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Raised when the host reports that the app was paused (true) or resumed (false).</summary>
    public GameEvent<bool> AppPaused = new("AppPaused");

    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private bool _startsMayBeReady;
    private readonly List<(object target, float at)> _timedDestroy = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<Component> _all = new();
    private float _fixedAccumulator;
    private bool _disposed;
    private bool _compactNeeded;

    public Runtime(int seed = 1, PreferenceStore? prefs = null)
    {
        Random = new RandomSource(seed);
        Prefs = prefs ?? PreferenceStore.InMemory();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Tweens = new Tweening.TweenManager(this);
        Input = new PointerInput(this);
        Audio = new AudioSystem(this);
        Log.AddSink(LogSink);
        MakeCurrent();
    }

    public void MakeCurrent() { _current = this; _threadCurrent = this; }

    public int FrameCount => Time.FrameCount;

    private uint _particleSeeds;

    /// <summary>The next particle system's seed: its place among the systems this world has woken.</summary>
    internal uint NextParticleSeed() => ++_particleSeeds;
    public int LiveComponentCount => _all.Count;

    /// <summary>Advances the world by one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        var meter = Meter;
        meter?.BeginFrame();
        var clock = Time;
        float unscaled = Math.Clamp(float.IsFinite(realDelta) ? realDelta : 0f, 0f, clock.MaximumDeltaTime);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.UnscaledTime += unscaled;
        clock.DeltaTime = unscaled * clock.TimeScale;
        clock.Time += clock.DeltaTime;

        MainThread.Drain();
        Scenes.Tick();
        RunPendingStarts();
        Input.DispatchFrame();

        _fixedAccumulator += clock.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= clock.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= clock.FixedDeltaTime;
            steps++;
            clock.InFixedStep = true;
            clock.FixedTime += clock.FixedDeltaTime;
            try
            {
                RunList(_fixedUpdaters, LifecycleMask.FixedUpdate, meter);
                try { Physics?.Step(clock.FixedDeltaTime); } catch (Exception ex) { Log.Exception(ex, "physics step"); }
            }
            finally { clock.InFixedStep = false; }
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0f;

        RunPendingStarts();
        RunList(_updaters, LifecycleMask.Update, meter);
        Routines.Tick(endOfFrame: false);
        Delayed.Tick();
        Tweens.Update(clock.DeltaTime, unscaled);
        RunList(_lateUpdaters, LifecycleMask.LateUpdate, meter);
        Audio.Tick();
        Routines.Tick(endOfFrame: true);
        ProcessDestroys();
        Input.EndFrame();
        if (_compactNeeded) Compact();
        meter?.EndFrame();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Steps frames totalling <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        StepFrames(n, dt);
    }

    private static void RunList(List<Component> list, LifecycleMask which, AllocationMeter? meter)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed || !c._started || !c.enabled || !c._gameObject._activeInHierarchy) continue;
            long since = meter != null ? AllocationMeter.Now() : 0;
            try
            {
                switch (which)
                {
                    case LifecycleMask.Update: c.Update(); break;
                    case LifecycleMask.LateUpdate: c.LateUpdate(); break;
                    case LifecycleMask.FixedUpdate: c.FixedUpdate(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{c}.{which}"); }
            meter?.Add(c, which switch { LifecycleMask.Update => "Update", LifecycleMask.LateUpdate => "LateUpdate", _ => "FixedUpdate" }, since);
        }
    }

    private void RunPendingStarts()
    {
        // Components disabled before they started wait in the list, often for the whole game (templates, pooled
        // pieces): looked through again only after something was activated or queued, the one way one of them
        // can become ready to start.
        if (!_startsMayBeReady) return;
        _startsMayBeReady = false;
        // One pass that keeps the waiting ones in their order (a start may queue more, behind them): taking each
        // started one out where it stood moved the whole list along, over and over in a scene of thousands.
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._destroyed) { c._startQueued = false; continue; }
            if (!c.isActiveAndEnabled) { _pendingStart[kept++] = c; continue; }
            c._startQueued = false;
            if (c._started) continue;
            c._started = true;
            long since = Meter != null ? AllocationMeter.Now() : 0;
            try { c.Start(); } catch (Exception ex) { Log.Exception(ex, $"{c}.Start"); }
            Meter?.Add(c, "Start", since);
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    // ---- lifecycle delivery -------------------------------------------------

    internal void Activate(Component c)
    {
        if (c._destroyed || c is Transform) return;
        _startsMayBeReady = true;
        if (!c._awoken)
        {
            c._awoken = true;
            Register(c);
            try { c.Awake(); } catch (Exception ex) { Log.Exception(ex, $"{c}.Awake"); }
            if (c._destroyed || !c._gameObject._activeInHierarchy) return;
        }
        if (c.enabled && !c._enabledDelivered)
        {
            c._enabledDelivered = true;
            try { c.OnEnable(); } catch (Exception ex) { Log.Exception(ex, $"{c}.OnEnable"); }
            if (!c._started && !c._startQueued) { c._startQueued = true; _pendingStart.Add(c); }
        }
    }

    internal void Deactivate(Component c)
    {
        if (c is Transform || !c._enabledDelivered) return;
        c._enabledDelivered = false;
        try { c.OnDisable(); } catch (Exception ex) { Log.Exception(ex, $"{c}.OnDisable"); }
        Routines.StopAll(c);
    }

    internal void ApplyEnabledState(Component c)
    {
        if (!c._gameObject._activeInHierarchy) return;
        if (c.enabled) Activate(c); else Deactivate(c);
    }

    private void Register(Component c)
    {
        if (c._registered) return;
        c._registered = true;
        _all.Add(c);
        var m = c.Mask;
        if ((m & LifecycleMask.Update) != 0) _updaters.Add(c);
        if ((m & LifecycleMask.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((m & LifecycleMask.FixedUpdate) != 0) _fixedUpdaters.Add(c);
    }

    // ---- destruction --------------------------------------------------------

    internal void QueueDestroy(object target, float delay)
    {
        if (delay > 0f) { _timedDestroy.Add((target, Time.Time + delay)); return; }
        if (target is SceneObject o) { if (o._destroyQueued) return; o._destroyQueued = true; }
        _destroyQueue.Add(target);
    }

    private void ProcessDestroys()
    {
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            if (_timedDestroy[i].at > Time.Time) continue;
            var t = _timedDestroy[i].target;
            _timedDestroy.RemoveAt(i);
            QueueDestroy(t, 0f);
        }
        // Destroying may queue more (OnDestroy destroying others): loop until settled.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        // Children first, so a parent's OnDestroy sees its children already gone.
        var children = o.transform._children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].gameObject);
        if (o._activeInHierarchy)
        {
            o._activeInHierarchy = false;
            foreach (var c in o._components) Deactivate(c);
        }
        foreach (var c in o._components) FinishDestroy(c);
        o._destroyed = true;
        o.transform.TouchTree();
        o.transform._parent?._children.Remove(o.transform);
        o._scene?.RemoveRoot(o);
        _compactNeeded = true;
    }

    internal void DestroyNow(Component c)
    {
        if (c._destroyed) return;
        if (c._gameObject._activeInHierarchy) Deactivate(c);
        FinishDestroy(c);
        c._gameObject._components.Remove(c);
        c._gameObject.transform.TouchTree();
    }

    private void FinishDestroy(Component c)
    {
        if (c._destroyed) return;
        if (c._awoken)
        {
            try { c.OnDestroy(); } catch (Exception ex) { Log.Exception(ex, $"{c}.OnDestroy"); }
        }
        c._destroyed = true;
        Routines.StopAll(c);
        Delayed.Cancel(c, null);
        Tweens.OnTargetDestroyed(c);
        _compactNeeded = true;
    }

    private void Compact()
    {
        _compactNeeded = false;
        _all.RemoveAll(c => c._destroyed);
        _updaters.RemoveAll(c => c._destroyed);
        _lateUpdaters.RemoveAll(c => c._destroyed);
        _fixedUpdaters.RemoveAll(c => c._destroyed);
    }

    // ---- application events ---------------------------------------------------

    public void SendApplicationPause(bool paused)
    {
        MakeCurrent();
        foreach (var c in _all.ToArray())
        {
            if (c._destroyed || !c.isActiveAndEnabled) continue;
            try { c.OnApplicationPause(paused); } catch (Exception ex) { Log.Exception(ex, $"{c}.OnApplicationPause"); }
        }
        AppPaused.Invoke(paused);
    }

    public void SendApplicationFocus(bool focused)
    {
        MakeCurrent();
        foreach (var c in _all.ToArray())
        {
            if (c._destroyed || !c.isActiveAndEnabled) continue;
            try { c.OnApplicationFocus(focused); } catch (Exception ex) { Log.Exception(ex, $"{c}.OnApplicationFocus"); }
        }
    }

    public void SendApplicationQuit()
    {
        MakeCurrent();
        foreach (var c in _all.ToArray())
        {
            if (c._destroyed) continue;
            try { c.OnApplicationQuit(); } catch (Exception ex) { Log.Exception(ex, $"{c}.OnApplicationQuit"); }
        }
    }

    /// <summary>Every live component of type T in loaded scenes (for tests and tools).</summary>
    public IEnumerable<T> AllComponents<T>() where T : class
    {
        foreach (var c in _all) if (!c._destroyed && c is T t) yield return t;
    }

    private static void MarkGone(SceneObject o)
    {
        foreach (var child in o.transform._children) MarkGone(child.gameObject);
        foreach (var c in o._components) c._destroyed = true;
        o._destroyed = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A thrown-away world's objects must read as destroyed, or static Instance slots would keep handing
        // them out to the next world. No callbacks run: the world is gone, not quitting.
        foreach (var c in _all)
        {
            c._destroyed = true;
            c._gameObject._destroyed = true;
        }
        Log.RemoveSink(LogSink);
        Audio.Shutdown();
        // The world is gone: its objects count as destroyed, so static instance slots that still hold
        // one of them read as empty in the next world instead of pointing into this one.
        foreach (var scene in Scenes.LoadedScenesIncludingPersistent)
            foreach (var root in scene.Roots) MarkGone(root);
        foreach (var c in _all) c._destroyed = true;
        if (_current == this) _current = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }
}

/// <summary>A registry of services keyed by type, provided by the host.</summary>
/// <remarks>
/// A scene component held here counts as present only while it lives: once destroyed it reads as absent, so a
/// slot never hands out a dead manager. The two slot rules a scene's managers need are <see cref="Set{T}"/> (the
/// newest one overwrites) and <see cref="Claim{T}"/> (the first live one keeps the slot).
/// </remarks>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _items = new();

    /// <summary>Holds <paramref name="service"/> for its type, in place of whatever was held.</summary>
    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var o) && Live(o) ? (T)o : null;

    public bool Remove<T>() => _items.Remove(typeof(T));

    /// <summary>
    /// Holds <paramref name="service"/> unless a live one already holds the slot; true when
    /// <paramref name="service"/> holds it afterwards.
    /// </summary>
    public bool Claim<T>(T service) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var held) && Live(held)) return ReferenceEquals(held, service);
        _items[typeof(T)] = service;
        return true;
    }

    /// <summary>Empties the slot if <paramref name="service"/> still holds it (a manager going away).</summary>
    public void Release<T>(T service) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, service)) _items.Remove(typeof(T));
    }

    private static bool Live(object o) => o is not Component c || c.IsAlive();

    /// <summary>
    /// The service of type <typeparamref name="T"/>, made by <paramref name="make"/> from <paramref name="arg"/>
    /// and kept the first time it is asked for. A static <paramref name="make"/> keeps a call free of allocations.
    /// </summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> make) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var o) && Live(o)) return (T)o;
        var made = make(arg);
        _items[typeof(T)] = made;
        return made;
    }
}

/// <summary>The logical screen the game draws into, in pixels, origin bottom-left.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96f;

    public static int width => Runtime.Current?.Screen.Width ?? 540;
    public static int height => Runtime.Current?.Screen.Height ?? 960;
}
