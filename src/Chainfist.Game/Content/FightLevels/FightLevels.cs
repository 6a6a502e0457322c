namespace Chainfist.Game.Content.FightLevels;

/// <summary>One fighter as the scene authors it, before the per-level additions.</summary>
public sealed record FighterEntry(string Name, int Look, SuperPowerType Power, int Health, int Damage, int PowerDamage);

/// <summary>One level's enemies, in stage order.</summary>
public sealed record FightLevelEntry(params FighterEntry[] Enemies);

/// <summary>
/// The fight levels, one per puzzle layout and in the same order. The first ones are short and their enemies
/// have no element; from the middle on, elements and a third and fourth enemy make super powers worth having.
/// </summary>
public static class FightLevels
{
    public static readonly FighterEntry Player = new("Ryo", 0, SuperPowerType.FIRE, 380, 30, 60);

    private static FighterEntry E(string name, int look, SuperPowerType power, int health, int damage, int powerDamage) =>
        new(name, look, power, health, damage, powerDamage);

    private const SuperPowerType None = SuperPowerType.NONE, Fire = SuperPowerType.FIRE, Water = SuperPowerType.WATER,
        Earth = SuperPowerType.EARTH, Air = SuperPowerType.AIR;

    public static readonly FightLevelEntry[] All =
    {
        new(E("Kenji", 1, None, 150, 15, 0)),
        new(E("Dante", 2, None, 200, 18, 0), E("Bruno", 5, None, 150, 15, 0)),
        new(E("Mira", 4, None, 250, 20, 0), E("Viktor", 3, Water, 200, 18, 10)),
        new(E("Tank", 5, None, 300, 22, 0), E("Sasha", 1, None, 250, 20, 0)),
        new(E("Lotus", 4, Air, 300, 22, 15), E("Goran", 3, None, 300, 22, 0), E("Kenji", 1, Earth, 250, 20, 15)),
        new(E("Hector", 2, Fire, 350, 24, 20), E("Yuki", 4, Water, 320, 24, 20)),
        new(E("Ivo", 5, Earth, 380, 26, 20), E("Nadia", 1, None, 350, 24, 0), E("Raul", 3, Air, 350, 24, 20)),
        new(E("Zane", 2, Fire, 400, 28, 25), E("Cleo", 4, Water, 380, 26, 25), E("Boris", 5, Earth, 380, 26, 25)),
        new(E("Mako", 1, Air, 420, 30, 25), E("Dmitri", 3, Fire, 420, 30, 25)),
        new(E("Selene", 4, Water, 450, 30, 30), E("Otto", 5, None, 450, 30, 0), E("Jiro", 1, Earth, 420, 30, 30), E("Paz", 2, Air, 420, 30, 30)),
        new(E("Vera", 4, Fire, 480, 32, 30), E("Kong", 5, Earth, 480, 32, 30), E("Ansel", 3, Water, 460, 32, 30)),
        new(E("Rhea", 1, Air, 500, 34, 35), E("Magnus", 5, Fire, 500, 34, 35), E("Ilsa", 4, Water, 480, 34, 35), E("Taro", 2, Earth, 480, 34, 35)),
        new(E("Quinn", 3, Earth, 520, 36, 35), E("Esme", 4, Air, 520, 36, 35), E("Drago", 5, Fire, 520, 36, 40)),
        new(E("Ronin", 2, Water, 560, 38, 40), E("Sable", 4, Fire, 540, 38, 40), E("Grim", 5, Earth, 540, 38, 40), E("Aiko", 1, Air, 540, 38, 40)),
    };

    public static int MaxEnemies
    {
        get
        {
            int m = 0;
            foreach (var l in All) m = Math.Max(m, l.Enemies.Length);
            return m;
        }
    }
}
