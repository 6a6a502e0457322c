using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// What the runtime holds at one moment: objects and components per scene, live components, running tweens,
/// routines and delayed calls, draw lists, and the listeners on the game's static events. Two censuses
/// taken at the same point of two scene loads of the same level must match, or something leaks.
/// </summary>
internal sealed record WorldCensus(IReadOnlyDictionary<string, int> Counts)
{
    public static WorldCensus Take(Runtime rt)
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in rt.Scenes.LoadedScenes.Append(rt.Scenes.Persistent))
        {
            var (objects, components) = s.Census();
            d[$"scene {s.name} objects"] = d.GetValueOrDefault($"scene {s.name} objects") + objects;
            d[$"scene {s.name} components"] = d.GetValueOrDefault($"scene {s.name} components") + components;
        }
        d["scenes loaded"] = rt.Scenes.sceneCount;
        d["live components"] = rt.LiveComponentCount;
        d["tweens"] = rt.Tweens.ActiveCount;
        d["routines"] = rt.Routines.Count;
        d["delayed calls"] = rt.Delayed.Count;
        d["renderers 2D"] = rt.Draw.Renderers2D.Count;
        d["renderers 3D"] = rt.Draw.Renderers3D.Count;
        d["cameras"] = rt.Draw.Cameras.Count;
        d["canvases"] = rt.Draw.Canvases.Count;
        d["hit areas"] = rt.Draw.HitAreas.Count;
        d["sounds playing"] = rt.Audio.PlayingCount;
        // Every static event of the game: a listener added per scene load and never removed piles up here.
        foreach (var (name, field, count) in StaticEvents)
            d["listeners " + name] = (int)count.GetValue(field.GetValue(null))!;
        d["listeners pointer pressed"] = rt.Input.Pressed.Count;
        d["listeners app paused"] = rt.AppPaused.Count;
        d["listeners scene loaded"] = rt.Scenes.sceneLoaded.Count;
        d["listeners scene unloaded"] = rt.Scenes.sceneUnloaded.Count;
        d["listeners active scene"] = rt.Scenes.activeSceneChanged.Count;
        return new WorldCensus(d);
    }

    private static readonly List<(string name, System.Reflection.FieldInfo field, System.Reflection.PropertyInfo count)> StaticEvents = FindStaticEvents();

    private static List<(string, System.Reflection.FieldInfo, System.Reflection.PropertyInfo)> FindStaticEvents()
    {
        var list = new List<(string, System.Reflection.FieldInfo, System.Reflection.PropertyInfo)>();
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var type in typeof(DotTouchIO).Assembly.GetTypes())
            foreach (var f in type.GetFields(flags))
            {
                if (f.FieldType.IsGenericParameter || !IsEvent(f.FieldType)) continue;
                var count = f.FieldType.GetProperty("Count")!;
                list.Add(($"{type.Name}.{f.Name}", f, count));
            }
        return list;
    }

    private static bool IsEvent(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(GameEventBase<>)) return true;
        return false;
    }

    /// <summary>The entries that differ, as "name: a → b"; empty when the two match.</summary>
    public List<string> Diff(WorldCensus later, params string[] ignore)
    {
        var diff = new List<string>();
        foreach (var key in Counts.Keys.Union(later.Counts.Keys).OrderBy(k => k, StringComparer.Ordinal))
        {
            if (ignore.Any(i => key.Contains(i, StringComparison.Ordinal))) continue;
            int a = Counts.GetValueOrDefault(key), b = later.Counts.GetValueOrDefault(key);
            if (a != b) diff.Add($"{key}: {a} → {b}");
        }
        return diff;
    }

    public override string ToString() => string.Join(", ", Counts.Select(p => $"{p.Key} {p.Value}"));
}
