/*
 * Clones scene objects from their recipes, and destroys or looks them up through the current
 * Runtime. Instantiate builds the clone with activation suspended, places it if asked, and only
 * then refreshes its active state. Destroy hands its target to the runtime's queue, while
 * DestroyImmediate finishes before it returns. The searches walk the loaded scenes, the persistent
 * one included, root by root.
 */
namespace Chainfist.Engine;

/// <summary>Creating, cloning, destroying and finding scene objects.</summary>
public static class Objects
{
    private static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No runtime is current");

    /// <summary>
    /// Clones a template: runs its recipe on a fresh object, so every clone is built the way the template was and
    /// shares nothing with it or with other clones but what the recipe itself hands to each (sprites, clips).
    /// The clone wakes once the whole tree is built, as a loaded template would.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        var recipe = template.Recipe
            ?? throw new InvalidOperationException($"'{template.name}' is not a template: only a template's recipe can be cloned");
        SceneObject clone;
        using (Rt.Scenes.SuspendActivation())
        {
            // The kind of transform is settled at creation, before the recipe runs, so it has to
            // be read from the template here.
            clone = template.transform is RectTransform ? SceneObject.CreateUI(template.name, parent) : new SceneObject(template.name, parent);
            clone.layer = template.layer;
            recipe(clone);
        }
        // Copies the template's world pose after the recipe has run, so it overrides any pose the
        // recipe set. Without a parent the flag has no effect.
        if (worldPositionStays && parent != null)
        {
            clone.transform.position = template.transform.position;
            clone.transform.rotation = template.transform.rotation;
        }
        clone.RefreshActive();
        return clone;
    }

    /// <summary>Clones the template that carries <paramref name="template"/> and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var objClone = Instantiate(template.gameObject, parent, worldPositionStays);
        // Components are paired by their position in the list, so the recipe must add them in the
        // same order as on the template. Adding or removing one on the template afterwards shifts
        // the index and can end in the exception below. A destroyed component is no longer in the
        // list and gives -1.
        int index = template.gameObject._components.IndexOf(template);
        if (index < 0 || index >= objClone._components.Count || objClone._components[index] is not T found)
            throw new InvalidOperationException($"the recipe of '{template.gameObject.name}' built no {typeof(T).Name} where its template has one");
        return found;
    }

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var c = Instantiate(template, parent);
        // Set after the clone's active state was refreshed, so code that ran during that refresh
        // saw the earlier pose.
        c.transform.position = position;
        c.transform.rotation = rotation;
        return c;
    }

    /// <summary>
    /// A delay above zero counts in scaled game time. Otherwise the object goes at the end of the
    /// frame step, and stays usable until then. Null or already destroyed targets are ignored.
    /// </summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj._destroyed) return;
        Rt.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? comp, float delay = 0f)
    {
        if (comp is null || comp._destroyed) return;
        // An object can't lose its transform alone, so destroying the transform destroys the whole
        // object.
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
        // Passing a child moves its entire tree, since the root is what changes scene.
        var root = obj.transform.root.gameObject;
        Rt.Scenes.MoveToPersistent(root);
    }

    /// <summary>
    /// Returns the first match in scene order, then root order. T may be an interface, as it is
    /// only constrained to a class type.
    /// </summary>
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

    /// <summary>
    /// Depth first, parent before children. An inactive object ends the search of its branch, so
    /// nothing beneath it is found.
    /// </summary>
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

