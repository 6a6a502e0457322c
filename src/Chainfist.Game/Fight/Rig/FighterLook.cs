/*
 * Describes how a fighter is coloured and what it wears on its head, as plain data that
 * FighterBuilder turns into materials and meshes. Stock picks a preset from All by wrapped index,
 * negatives included: with six looks, 7 gives entry 1 and -1 gives entry 5.
 */
using Chainfist.Engine;

namespace Chainfist.Game.Fight.Rig;

/// <summary>
/// FighterBuilder tests these by name when adding hair, band or crest, so a new value shows a bare
/// skull until it is handled there.
/// </summary>
public enum HeadStyle { Bald, ShortHair, Headband, HairAndHeadband, Mohawk }

/// <summary>The colours and head style of one fighter.</summary>
public sealed record FighterLook(
    string Name,
    Color Skin,
    Color Trunks,
    Color Gloves,
    Color Shoes,
    Color Hair,
    Color Band,
    HeadStyle Head,
    Color? Shirt = null)
{
    /// <summary>The six stock looks; index wraps.</summary>
    public static FighterLook Stock(int index) => All[((index % All.Length) + All.Length) % All.Length];

    /// <summary>
    /// Array order is the look index. The colours are positional and share one type, so swapping
    /// two still compiles. Band also colours the waist and wrists, and so matters without a
    /// headband.
    /// </summary>
    public static readonly FighterLook[] All =
    {
        new("Ryo",   Color.FromHex("#F1C27D"), Color.FromHex("#C8102E"), Color.FromHex("#D62828"), Color.FromHex("#F5F5F5"), Color.FromHex("#2B1B10"), Color.FromHex("#FFFFFF"), HeadStyle.HairAndHeadband),
        new("Kenji", Color.FromHex("#E0AC69"), Color.FromHex("#1D4ED8"), Color.FromHex("#2563EB"), Color.FromHex("#111827"), Color.FromHex("#5B3A1E"), Color.FromHex("#1D4ED8"), HeadStyle.ShortHair),
        new("Dante", Color.FromHex("#8D5524"), Color.FromHex("#15803D"), Color.FromHex("#FACC15"), Color.FromHex("#FACC15"), Color.FromHex("#111111"), Color.FromHex("#16A34A"), HeadStyle.Headband),
        new("Viktor",Color.FromHex("#C68642"), Color.FromHex("#111111"), Color.FromHex("#111111"), Color.FromHex("#B45309"), Color.FromHex("#F3D36B"), Color.FromHex("#F59E0B"), HeadStyle.ShortHair, Color.FromHex("#F59E0B")),
        new("Mira",  Color.FromHex("#FFDBAC"), Color.FromHex("#7E22CE"), Color.FromHex("#F5F5F5"), Color.FromHex("#7E22CE"), Color.FromHex("#B91C1C"), Color.FromHex("#A855F7"), HeadStyle.HairAndHeadband, Color.FromHex("#A855F7")),
        new("Tank",  Color.FromHex("#5C3A21"), Color.FromHex("#1F2937"), Color.FromHex("#F97316"), Color.FromHex("#F97316"), Color.FromHex("#111111"), Color.FromHex("#F97316"), HeadStyle.Mohawk),
    };
}
