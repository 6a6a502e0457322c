using Chainfist.Game.Puzzle;
namespace Chainfist.Game.Content.FightLevels;

/// <summary>One fighter as the scene authors it, before the per-level additions.</summary>
public sealed record FighterEntry(string Name, int Look, SuperPowerType Power, int Health, int Damage, int PowerDamage);

/// <summary>One level's enemies, in stage order, and the short name shown as the level starts.</summary>
public sealed record FightLevelEntry(params FighterEntry[] Enemies)
{
    public string Name { get; init; } = "";

    public FightLevelEntry(string name, params FighterEntry[] enemies) : this(enemies) { Name = name; }
}

/// <summary>
/// The fight levels, one per puzzle layout and in the same order, each teaching one new thing: a single foe on
/// plain boards, then crates, stones and larger boards (levels 5 to 16), a second stage (17), a third (23), and
/// foes with super powers (31). Within each stretch the foes grow tougher a step at a time. The numbers are tuned
/// with the balance report (`--balance`) so the longest-chain bot wins nearly every level and the random-chain
/// bot, a stand-in for a casual player, wins less and less without meeting a wall; docs/balance holds the curve.
/// A fourth stage is left out on purpose: with the per-level scaling the fourth foe's health and blows outgrow
/// a casual player at every level.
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
        new("First Punch", E("Kenji", 4, None, 150, 10, 0)),
        new("Quick Hands", E("Dante", 2, None, 270, 11, 0)),
        new("Long Chains", E("Bruno", 5, None, 580, 11, 0)),
        new("Corner to Corner", E("Mira", 3, None, 990, 12, 0)),
        new("The Crate", E("Viktor", 1, None, 1300, 12, 0)),
        new("Crate Pair", E("Tank", 4, None, 1610, 13, 0)),
        new("Boxed In", E("Sasha", 2, None, 2470, 133, 0)),
        new("Crate Wall", E("Lotus", 5, None, 2619, 142, 0)),
        new("The Stone", E("Goran", 3, None, 4625, 150, 0)),
        new("Stone Garden", E("Hector", 1, None, 761, 159, 0)),
        new("Wider Street", E("Yuki", 4, None, 4112, 167, 0)),
        new("Heavy Hitter", E("Ivo", 2, None, 7020, 176, 0)),
        new("Six by Six", E("Nadia", 5, None, 7436, 184, 0)),
        new("Rubble", E("Raul", 3, None, 8344, 193, 0)),
        new("Big Board", E("Zane", 1, None, 9750, 201, 0)),
        new("Iron Jaw", E("Cleo", 4, None, 10605, 210, 0)),
        new("Double Trouble", E("Boris", 2, None, 3784, 438, 0), E("Mako", 4, None, 1499, 165, 0)),
        new("Tag Team", E("Dmitri", 2, None, 3940, 424, 0), E("Selene", 4, None, 1561, 160, 0)),
        new("Wild Cells", E("Otto", 2, None, 4280, 409, 0), E("Jiro", 4, None, 1686, 155, 0)),
        new("Crossroads", E("Paz", 2, None, 3985, 395, 0), E("Vera", 4, None, 1589, 151, 0)),
        new("Back Alley", E("Kong", 2, None, 5703, 380, 0), E("Ansel", 4, None, 2197, 145, 0)),
        new("Second Wind", E("Rhea", 2, None, 6343, 366, 0), E("Magnus", 4, None, 2428, 141, 0)),
        new("Gauntlet", E("Ilsa", 2, None, 330, 351, 0), E("Taro", 4, None, 330, 136, 0), E("Quinn", 1, None, 330, 54, 0)),
        new("Three in a Row", E("Esme", 4, None, 913, 347, 0), E("Drago", 1, None, 540, 135, 0), E("Ronin", 3, None, 397, 54, 0)),
        new("Crowded Street", E("Sable", 1, None, 2368, 342, 0), E("Grim", 3, None, 1056, 134, 0), E("Aiko", 5, None, 551, 54, 0)),
        new("Stone Maze", E("Brick", 3, None, 2448, 338, 0), E("Nova", 5, None, 1090, 133, 0), E("Juno", 2, None, 568, 54, 0)),
        new("Long Night", E("Cato", 5, None, 4395, 333, 0), E("Remy", 2, None, 1778, 131, 0), E("Oleg", 4, None, 772, 54, 0)),
        new("Breakwater", E("Tess", 2, None, 7363, 329, 0), E("Ugo", 4, None, 2824, 130, 0), E("Wren", 1, None, 1078, 54, 0)),
        new("Triple Threat", E("Yara", 4, None, 2993, 324, 0), E("Zora", 1, None, 1301, 129, 0), E("Axel", 3, None, 650, 54, 0)),
        new("No Mercy", E("Bix", 1, None, 3998, 320, 0), E("Cruz", 3, None, 1659, 128, 0), E("Duke", 5, None, 759, 54, 0)),
        new("Fire Starter", E("Ezra", 3, Fire, 2751, 375, 20), E("Finn", 5, None, 1229, 147, 0), E("Gus", 2, None, 644, 60, 0)),
        new("Riptide", E("Hana", 5, Water, 899, 340, 21), E("Iggy", 2, None, 587, 135, 0), E("Jax", 4, None, 467, 57, 0)),
        new("Quake", E("Kai", 2, Earth, 1142, 304, 21), E("Lev", 4, None, 679, 123, 0), E("Moe", 1, None, 501, 53, 0)),
        new("Gale Force", E("Nell", 4, Air, 1152, 305, 22), E("Ozzy", 1, None, 689, 124, 0), E("Pia", 3, None, 511, 54, 0)),
        new("Elemental Fury", E("Rex", 1, Fire, 7918, 233, 22), E("Sol", 3, None, 3063, 99, 0), E("Tao", 5, None, 1196, 47, 0)),
        new("Storm Front", E("Uma", 3, Water, 5550, 198, 23), E("Vic", 5, None, 2241, 87, 0), E("Wade", 2, None, 969, 45, 0)),
        new("Inferno", E("Xan", 5, Earth, 211, 162, 23), E("Yul", 2, None, 380, 74, 0), E("Zed", 4, None, 445, 41, 0)),
        new("Deep Water", E("Kenji", 2, Air, 10062, 127, 24), E("Dante", 4, None, 3833, 63, 0), E("Bruno", 1, None, 1438, 38, 0)),
        new("Titan", E("Mira", 4, Fire, 9456, 91, 24), E("Viktor", 1, None, 3628, 50, 0), E("Tank", 3, None, 1386, 35, 0)),
        new("Chainfist", E("Sasha", 1, Water, 11042, 56, 25), E("Lotus", 3, None, 4189, 39, 0), E("Goran", 5, None, 1554, 32, 0)),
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
