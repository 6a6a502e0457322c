namespace Chainfist.Game.Fight.Animation
{
    public enum AnimationType
    {
        IDLE = 0,
        PUNCH = 1,
        KICK = 2,
        HIT = 3,
        FORWARD = 4,
        BACKWARD = 5,
        WALK = 6,
        VICTORY = 7,
        POWER_UP = 8,
    }

    public enum HitPositionType
    {
        NONE = 0,
        LEFT_HAND = 1,
        RIGHT_HAND = 2,
        LEFT_LEG = 3,
        RIGHT_LEG = 4,
    }

    public enum SuperPowerAnimationType
    {
        LOAD_SUPER_POWER = 0,
        SUPER_POWER = 1,
        SUPER_POWER_END = 2,
        IDLE_SUPER_POWER = 3,
    }

    /// <summary>Which animator states belong to a kind of animation, and how many variants it has.</summary>
    [Serializable]
    public class AnimationData
    {
        public AnimationType Type;
        public string HashKey = "";
        /// <summary>Lowest variant, inclusive.</summary>
        public int MinCount;
        /// <summary>Highest variant, exclusive.</summary>
        public int MaxCount;

        public AnimationData() { }
        public AnimationData(AnimationType type, string hashKey, int minCount, int maxCount)
        {
            Type = type; HashKey = hashKey; MinCount = minCount; MaxCount = maxCount;
        }
    }

    /// <summary>One possible blow: the attack, the victim's reaction, where to strike from and which limb lands it.</summary>
    [Serializable]
    public class HitData
    {
        public AnimationType AnimationType;
        public int AnimationIndex;
        public int HitIndex;
        public float PositionX;
        public HitPositionType PositionType;

        public HitData() { }
        public HitData(AnimationType animationType, int animationIndex, int hitIndex, float positionX, HitPositionType positionType)
        {
            AnimationType = animationType; AnimationIndex = animationIndex; HitIndex = hitIndex; PositionX = positionX; PositionType = positionType;
        }
    }
}
