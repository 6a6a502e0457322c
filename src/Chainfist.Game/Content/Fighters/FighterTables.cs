using Chainfist.Game.Fight.Animation;

namespace Chainfist.Game.Content.Fighters;

/// <summary>The scene's rows for the animation manager: kinds with their variant ranges, and every blow.</summary>
public static class FighterTables
{
    public static List<AnimationData> AnimationDatas() => new()
    {
        new(AnimationType.IDLE, "Idle", 2, 3),
        new(AnimationType.PUNCH, "Punch", 1, 4),
        new(AnimationType.KICK, "Kick", 1, 4),
        new(AnimationType.HIT, "Hit", 1, 4),
        new(AnimationType.FORWARD, "Forward", 1, 3),
        new(AnimationType.BACKWARD, "Backward", 1, 2),
        new(AnimationType.WALK, "Walk", -1, 0),
        new(AnimationType.VICTORY, "Victory", 1, 3),
    };

    // Stand-offs: the player's striking spot relative to the stage centre (the enemy stands at +0.5).
    public static List<HitData> HitDatas() => new()
    {
        new(AnimationType.PUNCH, 1, 1, -0.16f, HitPositionType.LEFT_HAND),
        new(AnimationType.PUNCH, 2, 1, -0.3f, HitPositionType.RIGHT_HAND),
        new(AnimationType.PUNCH, 3, 3, -0.16f, HitPositionType.RIGHT_HAND),
        new(AnimationType.KICK, 1, 2, -0.3f, HitPositionType.RIGHT_LEG),
        new(AnimationType.KICK, 2, 2, -0.34f, HitPositionType.RIGHT_LEG),
        new(AnimationType.KICK, 3, 1, -0.3f, HitPositionType.LEFT_LEG),
    };
}
