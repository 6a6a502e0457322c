using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Content.Fighters;

/// <summary>A key pose: Euler angles (degrees) per bone relative to the rest pose, and a hips offset.</summary>
public sealed class Pose
{
    internal readonly Vector3[] Angles = new Vector3[HumanBones.Count];
    internal readonly bool[] Set = new bool[HumanBones.Count];
    public Vector3 Root;

    public Pose() { }

    public Pose Copy()
    {
        var p = new Pose { Root = Root };
        Array.Copy(Angles, p.Angles, Angles.Length);
        Array.Copy(Set, p.Set, Set.Length);
        return p;
    }

    /// <summary>A copy with these bones changed.</summary>
    public Pose With(params (HumanBodyBones bone, float x, float y, float z)[] bones)
    {
        var p = Copy();
        foreach (var (b, x, y, z) in bones) { p.Angles[(int)b] = new Vector3(x, y, z); p.Set[(int)b] = true; }
        return p;
    }

    public Pose WithRoot(float x, float y, float z) { var p = Copy(); p.Root = new Vector3(x, y, z); return p; }

    /// <summary>Builds a clip through the key poses; a bone set in any key is keyed in all of them.</summary>
    public static AnimationClip Clip(string name, bool loop, params (float time, Pose pose)[] keys)
    {
        float length = keys[^1].time;
        var clip = new AnimationClip(name, length, loop);
        var times = new float[keys.Length];
        for (int k = 0; k < keys.Length; k++) times[k] = keys[k].time;
        for (int b = 0; b < HumanBones.Count; b++)
        {
            bool any = false;
            foreach (var (_, p) in keys) any |= p.Set[b];
            if (!any) continue;
            var rots = new Quaternion[keys.Length];
            for (int k = 0; k < keys.Length; k++) rots[k] = MathX.Euler(keys[k].pose.Angles[b]);
            clip.SetRotationKeys((HumanBodyBones)b, times, rots);
        }
        bool root = false;
        foreach (var (_, p) in keys) root |= p.Root != Vector3.Zero;
        if (root)
        {
            var offs = new Vector3[keys.Length];
            for (int k = 0; k < keys.Length; k++) offs[k] = keys[k].pose.Root;
            clip.SetRootKeys(times, offs);
        }
        return clip;
    }
}
