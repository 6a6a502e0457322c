using System.Reflection;
using System.Runtime.CompilerServices;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// The game keeps its state in its worlds: a static that can change is state every world in the process shares,
/// which is how one world's board, sounds or progress would leak into another's.
/// </summary>
public sealed class StaticStateTests
{
    // Still static, each for a reason given here.
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        // Art and sound made by code, the same in every world and never changed once made.
        "Chainfist.Game.Puzzle.Art.DotArt.Cache",
        "Chainfist.Game.Shell.Utilities.UtilityArt.Cache",
        "Chainfist.Game.Shell.Sound.SoundSynth.Cache",
    };

    // Containers whose contents change even when the field holding them cannot.
    private static bool Mutable(Type t)
    {
        if (t.IsArray) return false; // the game's static arrays are tables of content, filled once
        var d = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        return d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(List<>) || d == typeof(Queue<>)
            || d == typeof(Stack<>) || d == typeof(Lazy<>) || d.Namespace == "System.Collections.Concurrent"
            || typeof(GameEventBase<>).IsAssignableFromGeneric(t);
    }

    private static IEnumerable<string> ChangeableStatics()
    {
        foreach (var type in typeof(DotsGrid).Assembly.GetTypes())
        {
            // Lambda caches and iterator state the compiler makes are its own business.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                if (f.IsInitOnly && !Mutable(f.FieldType)) continue;
                string name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
                yield return type.FullName!.Replace('+', '.') + "." + name;
            }
        }
    }

    [Fact]
    public void The_game_keeps_no_changeable_static_state_but_the_known_slots()
    {
        var unknown = ChangeableStatics().Where(n => !Known.Contains(n)).ToList();
        Assert.True(unknown.Count == 0, "static state: " + string.Join(", ", unknown));
    }
}

internal static class GenericTypeChecks
{
    /// <summary>Whether <paramref name="t"/> derives from a closed form of the open generic <paramref name="open"/>.</summary>
    public static bool IsAssignableFromGeneric(this Type open, Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == open) return true;
        return false;
    }
}
