using System.Reflection;

namespace Chainfist.Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, a transform, a parent and children, and components.
/// Objects created while a scene is being built wake when the build ends; objects created at run time
/// wake at once. Templates (see <see cref="CreateTemplate"/>) never wake and exist only to be cloned.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal Scene? _scene;
    /// <summary>Set when the object keeps its tweens to arm them again (see <see cref="Tweening.TweenExtensions.KeepTweens"/>).</summary>
    internal Tweening.TweenStore? _tweenStore;

    public string name;
    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; }
    public RectTransform? rectTransform => transform as RectTransform;
    public bool IsTemplate { get; private set; }
    public Scene? scene => root._scene;
    internal Runtime? Runtime => scene?.Runtime ?? Runtime.Current;
    private SceneObject root => transform.root.gameObject;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public SceneObject(string name = "SceneObject", Transform? parent = null) : this(name, parent, rect: false, template: false) { }

    private SceneObject(string name, Transform? parent, bool rect, bool template)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform._gameObject = this;
        _components.Add(transform);
        IsTemplate = template || (parent?.gameObject.IsTemplate ?? false);
        if (parent != null)
        {
            transform._parent = parent;
            parent._children.Add(transform);
            parent.TouchTree();
            layer = parent.gameObject.layer;
        }
        else
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("Scene objects need a current runtime");
            _scene = rt.Scenes.SceneForNewObjects;
            _scene.AddRoot(this);
        }
        RefreshActive();
    }

    /// <summary>A user-interface object whose transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) => new(name, parent, rect: true, template: false);

    /// <summary>
    /// A template: never woken, updated or drawn, only cloned. Its <paramref name="recipe"/> builds the object tree
    /// (components configured, children added) on the root it is given; it runs once now on the template itself,
    /// which can be read as an example of its clones, and again for every clone. It belongs to the scene being built.
    /// </summary>
    public static SceneObject CreateTemplate(string name, Action<SceneObject> recipe, bool ui = false)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var t = new SceneObject(name, null, rect: ui, template: true) { Recipe = recipe };
        recipe(t);
        return t;
    }

    /// <summary>What builds this template's tree; null for any object that is not a template's root.</summary>
    public Action<SceneObject>? Recipe { get; private set; }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform");
        c._gameObject = this;
        _components.Add(c);
        transform.TouchTree();
        if (_activeInHierarchy) Runtime?.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components) if (!c._destroyed && c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        if (!includeInactive && IsTemplate && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !(IsTemplate ? _activeSelf : _activeInHierarchy)) return;
        foreach (var c in _components) if (!c._destroyed && c is T t) list.Add(t);
        foreach (var child in transform._children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        if (transform._parent != null && _scene != null)
        {
            _scene.RemoveRoot(this);
            _scene = null;
        }
        else if (transform._parent == null && _scene == null)
        {
            _scene = Runtime?.Scenes.SceneForNewObjects;
            _scene?.AddRoot(this);
        }
        if (transform._parent != null) IsTemplate = transform._parent.gameObject.IsTemplate;
        RefreshActive();
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and delivers the lifecycle calls it implies.</summary>
    internal void RefreshActive()
    {
        var parent = transform._parent;
        bool parentActive = parent == null ? (scene != null && scene.IsRunning) : parent.gameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsTemplate && !_destroyed && !(Runtime?.Scenes.ActivationSuspended ?? false);
        if (now == _activeInHierarchy)
        {
            if (!now) return; // inactive stays inactive all the way down
            foreach (var child in transform._children) child.gameObject.RefreshActive();
            return;
        }
        _activeInHierarchy = now;
        transform.TouchTree();
        var rt = Runtime;
        if (now)
        {
            // Parent first, then children, as a scene is woken.
            for (int i = 0; i < _components.Count; i++) rt?.Activate(_components[i]);
            for (int i = 0; i < transform._children.Count; i++) transform._children[i].gameObject.RefreshActive();
        }
        else
        {
            for (int i = 0; i < transform._children.Count; i++) transform._children[i].gameObject.RefreshActive();
            for (int i = 0; i < _components.Count; i++) rt?.Deactivate(_components[i]);
        }
    }

    /// <summary>Calls every method of this name (no parameter, or one) on the object's components.</summary>
    public void SendMessage(string methodName, object? arg = null, bool requireReceiver = true)
    {
        bool received = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed) continue;
            var m = MessageCache.Find(c.GetType(), methodName, arg);
            if (m == null) continue;
            received = true;
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{c}.{methodName}"); }
            catch (Exception ex) { Log.Exception(ex, $"{c}.{methodName}"); }
        }
        if (!received && requireReceiver) Log.Error($"SendMessage {methodName} has no receiver on '{name}'");
    }

    public override string ToString() => name;
}

internal static class MessageCache
{
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, object? arg)
    {
        int arity = arg == null ? -1 : 1;
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, arity), out var m)) return m;
            m = null;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name) continue;
                    var ps = candidate.GetParameters();
                    if (ps.Length == 0 && arity <= 1) { m ??= candidate; if (arity == -1) break; }
                    else if (ps.Length == 1 && arg != null && ps[0].ParameterType.IsInstanceOfType(arg)) { m = candidate; break; }
                    else if (ps.Length == 1 && arg == null && !ps[0].ParameterType.IsValueType) { m = candidate; break; }
                }
            }
            Cache[(type, name, arity)] = m;
            return m;
        }
    }
}
