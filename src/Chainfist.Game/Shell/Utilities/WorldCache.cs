using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>
/// What a world makes once on first use and shares among its objects (art and sound made by code, the
/// fighters' animator), kept in its services so two worlds never share a made thing. Safe to ask from any
/// thread: a made sound is shared with the worker that synthesises it.
/// </summary>
public sealed class WorldCache
{
    private readonly Dictionary<string, object> _made = new(StringComparer.Ordinal);

    public static WorldCache Of(ServiceRegistry services) => services.GetOrAdd(0, static _ => new WorldCache());

    /// <summary>The thing kept under <paramref name="key"/>, made by <paramref name="make"/> the first time.</summary>
    public T Get<T>(string key, Func<T> make) where T : class
    {
        lock (_made)
        {
            if (_made.TryGetValue(key, out var o)) return (T)o;
            var made = make();
            _made[key] = made;
            return made;
        }
    }
}
