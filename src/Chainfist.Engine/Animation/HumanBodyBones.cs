namespace Chainfist.Engine;

/// <summary>The humanoid bones an animator can bind and a clip can key.</summary>
public enum HumanBodyBones
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand, LeftIndexProximal, LeftIndexIntermediate, LeftIndexDistal,
    RightUpperArm, RightLowerArm, RightHand, RightIndexProximal, RightIndexIntermediate, RightIndexDistal,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
    LastBone,
}

public static class HumanBones
{
    public const int Count = (int)HumanBodyBones.LastBone;

    private static readonly HumanBodyBones[] Mirror = BuildMirror();

    /// <summary>The bone on the other side of the body (itself for the spine line).</summary>
    public static HumanBodyBones Mirrored(HumanBodyBones b) => Mirror[(int)b];

    private static HumanBodyBones[] BuildMirror()
    {
        var m = new HumanBodyBones[Count];
        for (int i = 0; i < Count; i++)
        {
            var name = ((HumanBodyBones)i).ToString();
            string other = name.StartsWith("Left", StringComparison.Ordinal) ? "Right" + name[4..]
                : name.StartsWith("Right", StringComparison.Ordinal) ? "Left" + name[5..] : name;
            m[i] = Enum.Parse<HumanBodyBones>(other);
        }
        return m;
    }
}
