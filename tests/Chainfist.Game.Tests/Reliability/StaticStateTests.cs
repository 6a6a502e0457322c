using System.Reflection;
using System.Runtime.CompilerServices;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Puzzle.Art;
using Chainfist.Game.Shell.Sound;
using Chainfist.Game.Shell.Utilities;
using AudioType = Chainfist.Game.Shell.Sound.AudioType;
using PuzzleKind = Chainfist.Game.Puzzle.AudioType;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// The game keeps its state in its worlds: a static that can change is state every world in the process shares,
/// which is how one world's board, sounds or progress would leak into another's.
/// </summary>
public sealed class StaticStateTests
{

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
    public void The_game_keeps_no_changeable_static_state()
    {
        var found = ChangeableStatics().ToList();
        Assert.True(found.Count == 0, "static state: " + string.Join(", ", found));
    }

    [Fact]
    public void Art_and_sound_made_by_code_are_made_once_per_world_and_never_shared()
    {
        using var a = new Runtime(1);
        using var b = new Runtime(2);
        Func<ServiceRegistry, object>[] made =
        {
            s => DotArt.Piece(s, DotType.FIRE), s => DotArt.Panel(s, "#161C36", "#4A5590"), s => UtilityArt.RoundedRect(s),
            s => UtilityArt.CursorArrow(s, pressed: true), s => SoundSynth.Puzzle(s, PuzzleKind.SELECT), s => SoundSynth.Fight(s, AudioType.HIT),
        };
        foreach (var make in made)
        {
            var first = make(a.Services);
            Assert.Same(first, make(a.Services));
            Assert.NotSame(first, make(b.Services));
        }
        Assert.NotSame(UtilityArt.CursorArrow(a.Services, pressed: true), UtilityArt.CursorArrow(a.Services, pressed: false));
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
