using System.Reflection;
using Chainfist.Engine;

namespace Chainfist.Game.Scenes;

/// <summary>Marks a static method <c>void Build(Scene scene)</c> as the builder of a named scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute : Attribute
{
    public string Name { get; }
    public SceneBuilderAttribute(string name) { Name = name; }
}

/// <summary>Finds every scene builder in the game and registers it with a runtime.</summary>
public static class SceneCatalog
{
    public static IReadOnlyDictionary<string, Action<Scene>> All { get; } = Discover();

    private static Dictionary<string, Action<Scene>> Discover()
    {
        var d = new Dictionary<string, Action<Scene>>(StringComparer.Ordinal);
        foreach (var type in typeof(SceneCatalog).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var a = m.GetCustomAttribute<SceneBuilderAttribute>();
                if (a == null) continue;
                if (d.ContainsKey(a.Name)) throw new InvalidOperationException($"Two builders for scene '{a.Name}'");
                d[a.Name] = (Action<Scene>)Delegate.CreateDelegate(typeof(Action<Scene>), m);
            }
        return d;
    }

    public static void RegisterAll(Runtime rt)
    {
        foreach (var (name, build) in All) rt.Scenes.Register(name, build);
    }
}
