using System.Collections;
using System.Reflection;

namespace Chainfist.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle methods you need:
/// Awake (once, when first active), OnEnable, Start (before the first Update), FixedUpdate,
/// Update, LateUpdate, OnDisable, OnDestroy, and the app's OnApplicationPause, OnApplicationQuit.
/// A destroyed component compares equal to null and <see cref="ComponentExtensions.IsAlive(Component?)"/> is false.
/// </summary>
public abstract class Component
{
    internal SceneObject _gameObject = null!;
    internal bool _destroyed;
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enabledDelivered;
    internal bool _registered;
    private bool _enabled = true;

    public SceneObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;
    public string name { get => _gameObject.name; set => _gameObject.name = value; }
    public string tag => _gameObject.tag;

    /// <summary>Whether updates run. Toggling sends OnEnable or OnDisable while the object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || this is Transform) return;
            _gameObject.transform.TouchTree();
            _gameObject.Runtime?.ApplyEnabledState(this);
        }
    }

    /// <summary>The services of the world this component lives in: the one way game code reaches its managers.</summary>
    public ServiceRegistry Services => RuntimeOrThrow.Services;

    public bool isActiveAndEnabled => !_destroyed && _enabled && _gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Component lookups on the owning object.
    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => _gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    // Routines.
    public Routine StartCoroutine(IEnumerator routine) => RuntimeOrThrow.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) _gameObject.Runtime?.Routines.Stop(routine); }
    public void StopAllCoroutines() => _gameObject.Runtime?.Routines.StopAll(this);

    // Delayed invocation by method name, on scaled time; keeps running while the object is inactive.
    public void Invoke(string methodName, float time) => RuntimeOrThrow.Delayed.Add(this, methodName, time, -1f);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => RuntimeOrThrow.Delayed.Add(this, methodName, time, repeatRate);
    public void CancelInvoke(string methodName) => _gameObject.Runtime?.Delayed.Cancel(this, methodName);
    public void CancelInvoke() => _gameObject.Runtime?.Delayed.Cancel(this, null);
    public bool IsInvoking(string methodName) => _gameObject.Runtime?.Delayed.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => _gameObject.Runtime?.Delayed.IsInvoking(this, null) ?? false;

    // Typed delayed calls (a callback rather than a name), on scaled time, in one order with the calls by name; a callback kept in a field
    // allocates nothing. Cancelled by the same callback; they stop when the component is destroyed.
    public void Schedule(Action action, float time) => RuntimeOrThrow.Delayed.Add(this, action ?? throw new ArgumentNullException(nameof(action)), time);
    public void Unschedule(Action action) => _gameObject.Runtime?.Delayed.CancelTyped(this, action);
    public bool IsScheduled(Action action) => _gameObject.Runtime?.Delayed.IsInvokingTyped(this, action) ?? false;

    public void SendMessage(string methodName, object? arg = null, bool requireReceiver = true) => _gameObject.SendMessage(methodName, arg, requireReceiver);

    // Object helpers available to every component, as game code expects.
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false) => Objects.Instantiate(template, parent, worldPositionStays);
    public static T Instantiate<T>(T template, Transform? parent = null, bool worldPositionStays = false) where T : Component => Objects.Instantiate(template, parent, worldPositionStays);
    public static void Destroy(SceneObject? obj, float delay = 0f) => Objects.Destroy(obj, delay);
    public static void Destroy(Component? comp, float delay = 0f) => Objects.Destroy(comp, delay);
    public static void DontDestroyOnLoad(SceneObject obj) => Objects.DontDestroyOnLoad(obj);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Objects.FindObjectOfType<T>(includeInactive);

    private Runtime RuntimeOrThrow => _gameObject.Runtime ?? throw new InvalidOperationException($"'{name}' is not in a running world");

    public static bool operator ==(Component? a, Component? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);
    public override bool Equals(object? obj) => obj is Component c ? this == c : obj is null && _destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{(_gameObject == null ? "?" : _gameObject.name)} ({GetType().Name})";

    internal static readonly Dictionary<Type, LifecycleMask> MaskCache = new();

    internal LifecycleMask Mask
    {
        get
        {
            var t = GetType();
            lock (MaskCache)
            {
                if (MaskCache.TryGetValue(t, out var m)) return m;
                m = LifecycleMask.None;
                if (Overrides(t, nameof(Update))) m |= LifecycleMask.Update;
                if (Overrides(t, nameof(LateUpdate))) m |= LifecycleMask.LateUpdate;
                if (Overrides(t, nameof(FixedUpdate))) m |= LifecycleMask.FixedUpdate;
                MaskCache[t] = m;
                return m;
            }
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}

[Flags]
internal enum LifecycleMask { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

public static class ComponentExtensions
{
    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c is not null && !c._destroyed;
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(this SceneObject? o) => o is not null && !o._destroyed;
}
