/*
 * Keeps the list of loaded scenes and moves scenes in and out of it, either at once through
 * LoadScene or through a queue that Tick advances one frame at a time. Both load paths end in
 * Build, which runs the registered factory while the scene is marked as building, then picks the
 * active scene, refreshes the roots and raises sceneLoaded. Removal goes through UnloadNow, which
 * destroys the roots before the scene leaves the list. A separate persistent scene stays outside
 * that list, so single-mode loads do not touch it.
 */
namespace Chainfist.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its root objects and the templates its builder made.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    internal readonly Runtime Runtime;
    /// <summary>The services of the world the scene belongs to: where a scene builder finds what the host handed over.</summary>
    public ServiceRegistry Services => Runtime.Services;

    public string name { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>True while the builder runs: objects made then wake when it ends.</summary>
    public bool IsBuilding { get; internal set; }
    internal bool IsRunning => isLoaded && !IsBuilding;
    public bool IsPersistent { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal Scene(Runtime rt, string name, bool persistent = false) { Runtime = rt; this.name = name; IsPersistent = persistent; }

    /// <summary>
    /// Returns a filtered copy, so callers may add or destroy roots while looping over it; Roots is
    /// a live view that also includes templates.
    /// </summary>
    public SceneObject[] GetRootGameObjects() => _roots.Where(r => !r.IsTemplate).ToArray();

    /// <summary>
    /// Adding a root twice is harmless: the list holds it once.
    /// </summary>
    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Counts live objects and components in this scene (templates included).</summary>
    public (int objects, int components) Census()
    {
        int objs = 0, comps = 0;
        void Walk(SceneObject o)
        {
            objs++;
            comps += o.Components.Count;
            foreach (var c in o.transform.Children) Walk(c.gameObject);
        }
        foreach (var r in _roots) Walk(r);
        return (objs, comps);
    }

    public override string ToString() => name;
}

/// <summary>
/// Named scene factories, loaded and unloaded asynchronously over several frames with a progress value.
/// One scene is active: run-time objects with no parent go into it.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, Action<Scene>> _factories = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<Operation> _ops = new();
    private Scene? _active;
    /// <summary>
    /// Set only while a factory runs, and takes precedence over the active scene as the home of new
    /// objects.
    /// </summary>
    private Scene? _building;
    /// <summary>
    /// A depth count, not a flag, so nested suspensions stay in force until the outermost one is
    /// disposed.
    /// </summary>
    private int _suspend;

    /// <summary>Frames a load spends before it builds, so progress is visible.</summary>
    public int LoadFrames { get; set; } = 3;

    public Scene Persistent { get; }
    public GameEvent<Scene, LoadSceneMode> sceneLoaded = new("sceneLoaded");
    public GameEvent<Scene> sceneUnloaded = new("sceneUnloaded");
    public GameEvent<Scene?, Scene> activeSceneChanged = new("activeSceneChanged");

    internal SceneManager(Runtime rt)
    {
        _rt = rt;
        Persistent = new Scene(rt, "DontDestroyOnLoad", persistent: true) { isLoaded = true };
        // A default scene so objects can exist before any scene is loaded (tests, tools).
        var untitled = new Scene(rt, "Untitled") { isLoaded = true };
        _loaded.Add(untitled);
        _active = untitled;
    }

    public void Register(string name, Action<Scene> build) => _factories[name] = build;
    public bool IsRegistered(string name) => _factories.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _factories.Keys;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    /// <summary>
    /// Walks the live list lazily: loading or unloading a scene during the enumeration makes the
    /// next step throw.
    /// </summary>
    internal IEnumerable<Scene> LoadedScenesIncludingPersistent
    {
        get { foreach (var s in _loaded) yield return s; yield return Persistent; }
    }
    public int sceneCount => _loaded.Count;

    public Scene? GetActiveScene() => _active;
    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || scene.IsPersistent) return false;
        var old = _active;
        _active = scene;
        // Choosing the scene that is already active succeeds without raising the event.
        if (old != scene) activeSceneChanged.Invoke(old, scene);
        return true;
    }

    /// <summary>
    /// After the last scene is unloaded there is no active one, so new objects fall through to the
    /// persistent scene.
    /// </summary>
    internal Scene SceneForNewObjects => _building ?? _active ?? _loaded.FirstOrDefault() ?? Persistent;
    internal bool ActivationSuspended => _suspend > 0;

    internal IDisposable SuspendActivation() { _suspend++; return new Resume(this); }
    private sealed class Resume : IDisposable
    {
        private SceneManager? _m;
        public Resume(SceneManager m) { _m = m; }
        /// <summary>
        /// Clearing the reference makes a second Dispose do nothing, so the count drops once per
        /// suspension.
        /// </summary>
        public void Dispose() { if (_m != null) { _m._suspend--; _m = null; } }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root._scene == Persistent) return;
        root._scene?.RemoveRoot(root);
        root._scene = Persistent;
        Persistent.AddRoot(root);
        // Comes last so that the refresh sees the root already listed in its new scene.
        root.RefreshActive();
    }

    /// <summary>Builds and wakes a scene at once.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked before anything is unloaded, so an unknown name leaves the current scenes in
        // place.
        if (!_factories.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        if (mode == LoadSceneMode.Single) foreach (var s in _loaded.ToArray()) UnloadNow(s);
        return Build(name, mode);
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_factories.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        var op = new Operation { Kind = OpKind.Load, SceneName = name, Mode = mode };
        _ops.Add(op);
        return op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        // Resolved when called, not when the operation runs: a scene whose load is still queued is
        // not found and throws.
        var scene = GetSceneByName(name) ?? throw new ArgumentException($"Scene '{name}' is not loaded");
        return UnloadSceneAsync(scene);
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new Operation { Kind = OpKind.Unload, Target = scene, SceneName = scene.name };
        _ops.Add(op);
        return op;
    }

    private enum OpKind { Load, Unload }

    private sealed class Operation : AsyncOperation
    {
        public OpKind Kind;
        public string SceneName = "";
        public LoadSceneMode Mode;
        public Scene? Target;
        public int Frames;
    }

    /// <summary>Advances pending operations by one frame. Operations run one after another, in order.</summary>
    internal void Tick()
    {
        if (_ops.Count == 0) return;
        var op = _ops[0];
        op.Frames++;
        if (op.Kind == OpKind.Load)
        {
            if (op.Frames <= LoadFrames)
            {
                // With LoadFrames at 3, progress reads 0.225, 0.45 and 0.675, and the build can
                // happen on the fourth frame.
                op.progress = 0.9f * op.Frames / (LoadFrames + 1);
                return;
            }
            op.progress = 0.9f;
            // A held-back load stays at the head of the queue at 0.9, which also keeps later
            // operations waiting.
            if (!op.allowSceneActivation) return;
            // Old scenes live until this frame, so a queued single load leaves them running while
            // it waits. The copy is needed because UnloadNow edits the list.
            if (op.Mode == LoadSceneMode.Single) foreach (var s in _loaded.ToArray()) UnloadNow(s);
            Build(op.SceneName, op.Mode);
            _ops.RemoveAt(0);
            op.Finish();
        }
        else
        {
            // Unloading happens on the first frame and completion is reported on the second. A
            // target already unloaded by then still finishes normally.
            if (op.Frames == 1)
            {
                op.progress = 0.5f;
                if (op.Target != null) UnloadNow(op.Target);
                return;
            }
            _ops.RemoveAt(0);
            op.Finish();
        }
    }

    private Scene Build(string name, LoadSceneMode mode)
    {
        var scene = new Scene(_rt, name) { isLoaded = true, IsBuilding = true };
        _loaded.Add(scene);
        // Restored afterwards, so a factory that loads another scene gets its own scene back as
        // the home of new objects.
        var previous = _building;
        _building = scene;
        // A factory that throws is logged only: whatever it made stays, and the scene is still
        // refreshed and announced as loaded.
        try { _factories[name](scene); }
        catch (Exception ex) { Log.Exception(ex, $"building scene '{name}'"); }
        finally { _building = previous; scene.IsBuilding = false; }
        // An additive load leaves a loaded active scene in charge. This precedes the refresh, so
        // objects created by waking roots go to the scene just chosen.
        if (_active == null || mode == LoadSceneMode.Single || !_active.isLoaded) SetActiveScene(scene);
        foreach (var root in scene.Roots.ToArray()) root.RefreshActive();
        sceneLoaded.Invoke(scene, mode);
        return scene;
    }

    private void UnloadNow(Scene scene)
    {
        // Makes repeated unloads harmless and protects the persistent scene.
        if (!scene.isLoaded || scene.IsPersistent) return;
        foreach (var root in scene.Roots.ToArray()) _rt.DestroyNow(root);
        scene.isLoaded = false;
        _loaded.Remove(scene);
        // The most recently loaded survivor takes over: with A, B and C loaded, unloading active C
        // selects B. activeSceneChanged is not raised here, so listeners must use sceneUnloaded to
        // notice.
        if (_active == scene) _active = _loaded.LastOrDefault();
        sceneUnloaded.Invoke(scene);
    }
}
