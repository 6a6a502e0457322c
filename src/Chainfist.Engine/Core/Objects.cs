using System.Collections;
using System.Reflection;

namespace Chainfist.Engine;

/// <summary>Creating, cloning, destroying and finding scene objects.</summary>
public static class Objects
{
    private static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No runtime is current");

    /// <summary>
    /// Clones a template object tree with its components. Fields that refer to objects or components inside
    /// the tree point into the clone; other references are shared; lists and arrays are copied.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(template, parent, map, isRoot: true);
        if (worldPositionStays && parent != null)
        {
            clone.transform.position = template.transform.position;
            clone.transform.rotation = template.transform.rotation;
        }
        CopyFields(template, map);
        // Wake only after every field is in place, as a loaded template would.
        clone.RefreshActive();
        return clone;
    }

    public static T Instantiate<T>(T template, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var objClone = Instantiate(template.gameObject, parent, worldPositionStays);
        int index = template.gameObject._components.IndexOf(template);
        return (T)objClone._components[index];
    }

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var c = Instantiate(template, parent);
        c.transform.position = position;
        c.transform.rotation = rotation;
        return c;
    }

    private static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        bool ui = src.transform is RectTransform;
        SceneObject dst;
        // Build inactive so nothing wakes before the fields are copied.
        using (Rt.Scenes.SuspendActivation())
        {
            dst = ui ? SceneObject.CreateUI(src.name, parent) : new SceneObject(src.name, parent);
        }
        dst._activeSelf = src._activeSelf;
        dst.tag = src.tag;
        dst.layer = src.layer;
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        if (src.transform is RectTransform srt && dst.transform is RectTransform drt) srt.CopyLayoutTo(drt);

        for (int i = 1; i < src._components.Count; i++)
        {
            var sc = src._components[i];
            if (sc._destroyed) continue;
            var dc = (Component)Activator.CreateInstance(sc.GetType())!;
            dc._gameObject = dst;
            dst._components.Add(dc);
            map[sc] = dc;
        }
        foreach (var child in src.transform._children.ToArray())
        {
            if (child.gameObject._destroyed) continue;
            using (Rt.Scenes.SuspendActivation()) CloneTree(child.gameObject, dst.transform, map, isRoot: false);
        }
        return dst;
    }

    private static void CopyFields(SceneObject src, Dictionary<object, object> map)
    {
        for (int i = 1; i < src._components.Count; i++)
        {
            var sc = src._components[i];
            if (!map.TryGetValue(sc, out var dcObj)) continue;
            var dc = (Component)dcObj;
            foreach (var f in FieldCache.For(sc.GetType()))
                f.SetValue(dc, Remap(f.GetValue(sc), map));
            if (dc is ICloneCallback cb) cb.OnCloned((Component)sc);
        }
        foreach (var child in src.transform._children)
            if (map.ContainsKey(child.gameObject)) CopyFields(child.gameObject, map);
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component: return map.TryGetValue(value, out var m) ? m : value;
            case Delegate: return null;
            case string: return value;
            case Array arr when !arr.GetType().GetElementType()!.IsValueType || arr.GetType().GetElementType()!.IsPrimitive || arr.GetType().GetElementType()!.IsEnum:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case Array arr: return arr.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            case ICloneableEvent e: return e.CloneEmpty();
            default: return value;
        }
    }

    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj._destroyed) return;
        Rt.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? comp, float delay = 0f)
    {
        if (comp is null || comp._destroyed) return;
        if (comp is Transform t) { Destroy(t.gameObject, delay); return; }
        Rt.QueueDestroy(comp, delay);
    }

    public static void DestroyImmediate(SceneObject? obj) { if (obj != null && !obj._destroyed) Rt.DestroyNow(obj); }
    public static void DestroyImmediate(Component? comp)
    {
        if (comp is null || comp._destroyed) return;
        if (comp is Transform t) Rt.DestroyNow(t.gameObject); else Rt.DestroyNow(comp);
    }

    /// <summary>Moves a root object to the scene that survives scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.transform.root.gameObject;
        Rt.Scenes.MoveToPersistent(root);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Rt.Scenes.LoadedScenesIncludingPersistent)
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Rt.Scenes.LoadedScenesIncludingPersistent)
            foreach (var root in scene.Roots)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    public static SceneObject? Find(string name)
    {
        foreach (var scene in Rt.Scenes.LoadedScenesIncludingPersistent)
            foreach (var root in scene.Roots)
            {
                var f = FindIn(root, name);
                if (f != null) return f;
            }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.Children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }
}

/// <summary>A component told when it was made as a clone, with the component it was cloned from.</summary>
public interface ICloneCallback
{
    void OnCloned(Component source);
}

/// <summary>Event-like fields are not shared by clones: each clone starts with no listeners.</summary>
public interface ICloneableEvent
{
    object CloneEmpty();
}

internal static class FieldCache
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) { list.Add(f); continue; }
                    if (f.IsDefined(typeof(NonClonedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            fs = list.ToArray();
            Cache[type] = fs;
            return fs;
        }
    }
}
