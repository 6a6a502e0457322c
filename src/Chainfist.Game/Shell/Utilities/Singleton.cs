using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>
/// Base for a component of which one instance lives and survives scene changes.
/// Reading <see cref="Instance"/> finds or makes it; later copies remove themselves when they wake.
/// </summary>
public class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (!LiveSlot.IsLive(_instance)) _instance = Objects.FindObjectOfType<T>();
            if (!LiveSlot.IsLive(_instance))
            {
                var made = new SceneObject(typeof(T).Name).AddComponent<T>();
                // Waking may already have stored it; either way this is the one.
                _instance = made;
            }
            return _instance!;
        }
    }

    protected override void Awake()
    {
        if (LiveSlot.IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this as T;
        DontDestroyOnLoad(gameObject);
    }
}
