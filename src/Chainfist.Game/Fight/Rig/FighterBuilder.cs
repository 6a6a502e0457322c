/*
 * Assembles a fighter as one object tree: a root with the animator and rig, an armature of bones
 * that carry primitive meshes, and a separate power-hit target. Both Build overloads end in the
 * longer one, which lays out the bones from the hips outward, hangs meshes on them as it goes,
 * then has BuildRagdoll put bodies, colliders and joints on the same bones. A FighterRig on the
 * root collects the results and later switches the fighter between animation and ragdoll. Parents
 * come before children throughout, because bone offsets are local and a joint needs its parent's
 * body.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Fight.Animation;
using B = Chainfist.Engine.HumanBodyBones;

namespace Chainfist.Game.Fight.Rig;

/// <summary>
/// Builds a humanoid fighter from primitive meshes on a bone hierarchy: the animator with its bones,
/// the animation controller, a ragdoll (kinematic, colliders off until it falls), a power-hit target
/// collider (off) and a contact shadow. About 1.5 units tall, feet at the object's origin, facing +Z.
/// </summary>
public static class FighterBuilder
{
    // Rest offsets of each bone from its parent; every rest rotation is identity, arms and legs hang down.
    public const float HipsHeight = 0.80f;

    /// <summary>A fighter with stock look <paramref name="lookIndex"/> (wrapping) under <paramref name="parent"/>.</summary>
    public static SceneObject Build(int lookIndex, Transform? parent, string? name = null, float groundY = 0f) =>
        Build(name ?? "Fighter_" + FighterLook.Stock(lookIndex).Name, FighterLook.Stock(lookIndex), parent, null, groundY);

    /// <summary>
    /// Does not position the root, so the caller places the fighter; groundY affects nothing but
    /// the contact shadow's height. A null controller falls back to the shared one, which is looked
    /// up through the animator's services, so the animator has to be added first.
    /// </summary>
    public static SceneObject Build(string name, FighterLook look, Transform? parent = null, AnimatorController? controller = null, float groundY = 0f)
    {
        var root = new SceneObject(name, parent);
        var armature = new SceneObject("Armature", root.transform);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller ?? FighterAnimatorController.Shared(animator.Services);
        var anim = root.AddComponent<AnimationController>();

        // These materials are new for this fighter but shared among its own meshes, so changing
        // one later recolours every part built with it and leaves other fighters alone.
        var skin = new Material(look.Skin);
        var trunks = new Material(look.Trunks);
        var gloves = new Material(look.Gloves) { specular = 0.5f };
        var shoes = new Material(look.Shoes);
        var hair = new Material(look.Hair);
        var band = new Material(look.Band);
        // Without a shirt colour the torso uses the skin material itself, not a copy, so tinting
        // the shirt of a bare-chested fighter would tint its face and limbs too.
        var shirt = look.Shirt is { } sc ? new Material(sc) : skin;
        var dark = new Material(Color.FromHex("#1A1A1A"));

        // Heights add up along the chain because offsets are local and no bone is turned: hips
        // 0.80, spine 0.90, chest 1.05, neck 1.25, head 1.31. SetBone gives the animator its link
        // to the transform, so a new bone that is to be animated should be made here.
        Transform Bone(B bone, Transform p, float x, float y, float z)
        {
            var o = new SceneObject(bone.ToString(), p);
            o.transform.localPosition = new Vector3(x, y, z);
            animator.SetBone(bone, o.transform);
            return o.transform;
        }

        var hips = Bone(B.Hips, armature.transform, 0f, HipsHeight, 0f);
        var spine = Bone(B.Spine, hips, 0f, 0.10f, 0f);
        var chest = Bone(B.Chest, spine, 0f, 0.15f, 0f);
        var neck = Bone(B.Neck, chest, 0f, 0.20f, 0f);
        var head = Bone(B.Head, neck, 0f, 0.06f, 0f);

        Mesh(hips, PrimitiveMesh.Capsule, trunks, new Vector3(0.31f, 0.22f, 0.2f), new Vector3(0f, -0.01f, 0f));
        Mesh(hips, PrimitiveMesh.Cylinder, band, new Vector3(0.30f, 0.035f, 0.195f), new Vector3(0f, 0.075f, 0f));
        Mesh(spine, PrimitiveMesh.Capsule, shirt, new Vector3(0.27f, 0.24f, 0.17f), new Vector3(0f, 0.07f, 0f));
        // The capsule is turned a quarter about Z so that its long axis runs from shoulder to
        // shoulder. The last argument is the size really used, with X and Y swapped to match the
        // turn; the first size is then ignored.
        Mesh(chest, PrimitiveMesh.Capsule, shirt, new Vector3(0.38f, 0.25f, 0.21f), new Vector3(0f, 0.10f, 0.005f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), new Vector3(0.25f, 0.38f, 0.21f));
        Mesh(chest, PrimitiveMesh.Sphere, skin, new Vector3(0.13f, 0.12f, 0.13f), new Vector3(-0.17f, 0.165f, 0f));
        Mesh(chest, PrimitiveMesh.Sphere, skin, new Vector3(0.13f, 0.12f, 0.13f), new Vector3(0.17f, 0.165f, 0f));
        Mesh(neck, PrimitiveMesh.Cylinder, skin, new Vector3(0.09f, 0.09f, 0.09f), new Vector3(0f, 0.02f, 0f));
        Mesh(head, PrimitiveMesh.Sphere, skin, new Vector3(0.19f, 0.23f, 0.21f), new Vector3(0f, 0.10f, 0.01f));
        Mesh(head, PrimitiveMesh.Sphere, skin, new Vector3(0.12f, 0.08f, 0.12f), new Vector3(0f, 0.035f, 0.04f));
        Mesh(head, PrimitiveMesh.Sphere, dark, new Vector3(0.03f, 0.035f, 0.02f), new Vector3(-0.042f, 0.115f, 0.105f));
        Mesh(head, PrimitiveMesh.Sphere, dark, new Vector3(0.03f, 0.035f, 0.02f), new Vector3(0.042f, 0.115f, 0.105f));
        Mesh(head, PrimitiveMesh.Sphere, skin, new Vector3(0.035f, 0.045f, 0.04f), new Vector3(0f, 0.085f, 0.12f));
        HeadGear(head, look.Head, hair, band);

        var arms = new Transform[2, 3];
        var legs = new Transform[2, 3];
        // Side 0 is the left at negative X and side 1 the right at positive X; sx mirrors the
        // shoulder and hip offsets, while everything further down the limb hangs straight and
        // needs no mirroring.
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1f : 1f;
            bool left = side == 0;
            var upper = Bone(left ? B.LeftUpperArm : B.RightUpperArm, chest, 0.19f * sx, 0.165f, 0f);
            var lower = Bone(left ? B.LeftLowerArm : B.RightLowerArm, upper, 0f, -0.27f, 0f);
            var hand = Bone(left ? B.LeftHand : B.RightHand, lower, 0f, -0.24f, 0f);
            // The finger bones carry no mesh, as the glove stands for the whole hand; they are
            // there for the animator.
            var i1 = Bone(left ? B.LeftIndexProximal : B.RightIndexProximal, hand, 0f, -0.06f, 0.025f);
            var i2 = Bone(left ? B.LeftIndexIntermediate : B.RightIndexIntermediate, i1, 0f, -0.03f, 0f);
            Bone(left ? B.LeftIndexDistal : B.RightIndexDistal, i2, 0f, -0.025f, 0f);
            Mesh(upper, PrimitiveMesh.Capsule, skin, new Vector3(0.095f, 0.30f, 0.095f), new Vector3(0f, -0.13f, 0f));
            Mesh(lower, PrimitiveMesh.Capsule, skin, new Vector3(0.085f, 0.26f, 0.085f), new Vector3(0f, -0.12f, 0f));
            Mesh(hand, PrimitiveMesh.Sphere, gloves, new Vector3(0.12f, 0.13f, 0.12f), new Vector3(0f, -0.06f, 0.01f));
            Mesh(hand, PrimitiveMesh.Cylinder, band, new Vector3(0.095f, 0.04f, 0.095f), new Vector3(0f, -0.005f, 0f));
            // Entries 0 and 1 become ragdoll bodies. The hand, like the foot below, gets no body
            // of its own and simply follows its parent bone in a fall.
            arms[side, 0] = upper; arms[side, 1] = lower; arms[side, 2] = hand;

            var thigh = Bone(left ? B.LeftUpperLeg : B.RightUpperLeg, hips, 0.095f * sx, -0.05f, 0f);
            var shin = Bone(left ? B.LeftLowerLeg : B.RightLowerLeg, thigh, 0f, -0.36f, 0f);
            // The ankle ends up at 0.80 - 0.05 - 0.36 - 0.34 = 0.05, and the shoe reaches 0.015 +
            // 0.035 below it, so the sole sits at exactly 0. Changing a leg length or HipsHeight
            // alone makes the fighter float or sink.
            var foot = Bone(left ? B.LeftFoot : B.RightFoot, shin, 0f, -0.34f, 0f);
            Mesh(thigh, PrimitiveMesh.Capsule, skin, new Vector3(0.14f, 0.42f, 0.14f), new Vector3(0f, -0.18f, 0f));
            Mesh(thigh, PrimitiveMesh.Cylinder, trunks, new Vector3(0.165f, 0.16f, 0.165f), new Vector3(0f, -0.05f, 0f));
            Mesh(shin, PrimitiveMesh.Capsule, skin, new Vector3(0.11f, 0.38f, 0.11f), new Vector3(0f, -0.17f, 0f));
            Mesh(shin, PrimitiveMesh.Cylinder, shoes, new Vector3(0.12f, 0.08f, 0.12f), new Vector3(0f, -0.30f, 0f));
            Mesh(foot, PrimitiveMesh.Cube, shoes, new Vector3(0.10f, 0.07f, 0.22f), new Vector3(0f, -0.015f, 0.05f));
            legs[side, 0] = thigh; legs[side, 1] = shin; legs[side, 2] = foot;
        }

        var rig = root.AddComponent<FighterRig>();
        rig.Animator = animator;
        rig.AnimationController = anim;
        rig.m_RagdollTransform = armature.transform;
        // The rig sets up its ignored collider pairs a single time, at Start or at the first fall,
        // so its collider arrays have to be filled before either happens.
        BuildRagdoll(rig, hips, chest, head, arms, legs);

        // Hangs from the root rather than the hips, so it keeps its upright place whatever the
        // pose. It is also left out of the rig's ragdoll arrays: SetRagdoll does not touch it, and
        // SetPowerHitTarget has to turn on both the collider and the object.
        var target = new SceneObject("PowerHitTarget", root.transform);
        target.transform.localPosition = new Vector3(0f, 0.85f, 0f);
        var tcol = target.AddComponent<CapsuleCollider>();
        tcol.radius = 0.28f; tcol.height = 1.6f;
        var trb = target.AddComponent<Rigidbody>();
        trb.isKinematic = true; trb.useGravity = false;
        tcol.enabled = false;
        target.SetActive(false);
        rig.m_PowerHitCollider = tcol;

        var shadow = root.AddComponent<ContactShadow>();
        shadow.target = hips;
        // The mats are centred on the ground, so the thickest piece, the 0.012 line, rises 0.006
        // above it; 0.009 clears that by 0.003.
        shadow.groundY = groundY + 0.009f; // above the arena's mats
        shadow.radius = 0.36f;
        return root;
    }

    /// <summary>
    /// Styles combine by adding layers: HairAndHeadband passes the first two tests, Mohawk just the
    /// last, and Bald none, which leaves the plain skull.
    /// </summary>
    private static void HeadGear(Transform head, HeadStyle style, Material hair, Material band)
    {
        bool hasHair = style is HeadStyle.ShortHair or HeadStyle.HairAndHeadband;
        if (hasHair)
        {
            Mesh(head, PrimitiveMesh.Sphere, hair, new Vector3(0.205f, 0.17f, 0.225f), new Vector3(0f, 0.155f, -0.005f));
            Mesh(head, PrimitiveMesh.Sphere, hair, new Vector3(0.19f, 0.16f, 0.12f), new Vector3(0f, 0.11f, -0.06f));
        }
        if (style is HeadStyle.Headband or HeadStyle.HairAndHeadband)
        {
            // Set slightly forward of the hair so that it shows at the brow: its front reaches
            // 0.008 + 0.1125 = 0.1205, the hair's 0.1075.
            Mesh(head, PrimitiveMesh.Cylinder, band, new Vector3(0.205f, 0.035f, 0.225f), new Vector3(0f, 0.165f, 0.008f));
            // Two tails tied at the back, hanging down behind the head.
            Mesh(head, PrimitiveMesh.Cube, band, new Vector3(0.025f, 0.03f, 0.13f), new Vector3(0.025f, 0.12f, -0.15f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f));
            Mesh(head, PrimitiveMesh.Cube, band, new Vector3(0.025f, 0.03f, 0.11f), new Vector3(-0.025f, 0.125f, -0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.1f));
        }
        if (style == HeadStyle.Mohawk)
            Mesh(head, PrimitiveMesh.Cube, hair, new Vector3(0.04f, 0.07f, 0.2f), new Vector3(0f, 0.215f, 0f));
    }

    /// <summary>
    /// Adds one more renderer to the bone's own object, so a bone can hold several meshes and they
    /// follow its movement. When rotatedSize is given it replaces size, which must then be stated
    /// along the mesh's axes before the turn.
    /// </summary>
    private static void Mesh(Transform bone, PrimitiveMesh mesh, Material mat, Vector3 size, Vector3 offset, Quaternion? rotation = null, Vector3? rotatedSize = null)
    {
        var r = bone.gameObject.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
        r.size = rotatedSize ?? size;
        r.offset = offset;
        r.rotation = rotation ?? Quaternion.Identity;
    }

    // Near-uniform masses: an explosion that reaches every body with the same force moves the body as one
    // instead of flinging the light limbs. Sized for force 10 to slump a fighter and 35…49 to throw one about a
    // metre: far enough to read as a knock-out, near enough to land well inside the fall's view.
    public const float RagdollMass = 3.6f;

    /// <summary>
    /// Works from the torso outward, since each joint needs a body that already exists. There are
    /// eleven bodies: hips, chest, head, and two per limb. The spine and neck bones have none, so
    /// the chest is joined straight to the hips and the head to the chest.
    /// </summary>
    private static void BuildRagdoll(FighterRig rig, Transform hips, Transform chest, Transform head, Transform[,] arms, Transform[,] legs)
    {
        var bodies = new List<Rigidbody>();
        var colliders = new List<Collider>();

        // Takes a collider already on the bone and files body and collider at the same index of
        // the two lists. The shares add up to 1.02, so a fighter weighs about 3.67, with parts
        // from 0.27 (forearm) to 0.43 (hips, chest).
        Rigidbody Body(Transform t, float share, Collider col)
        {
            var rb = t.gameObject.AddComponent<Rigidbody>();
            rb.mass = RagdollMass * share;
            // Kinematic, without gravity and with the collider off is the animated state;
            // SetRagdoll flips these three together, so a body must start with them matching.
            rb.isKinematic = true;
            rb.useGravity = false;
            // A fallen fighter settles: it sleeps once its hips and chest have lain still, give or take the rocking
            // that limbs pressed against the floor leave them, for a third of a second.
            rb.sleepSpeed = 0.2f; rb.sleepSpin = 0.8f; rb.sleepDelay = 0.3f;
            rb.restReach = 0.08f; rb.restTurn = 0.3f;
            rb.drag = 0.1f;
            rb.angularDrag = 6f;
            col.enabled = false;
            bodies.Add(rb);
            colliders.Add(col);
            return rb;
        }

        T Col<T>(Transform t) where T : Collider, new() => t.gameObject.AddComponent<T>();

        var hipsBox = Col<BoxCollider>(hips); hipsBox.size = new Vector3(0.30f, 0.20f, 0.19f); hipsBox.center = new Vector3(0f, 0.02f, 0f);
        var hipsRb = Body(hips, 0.12f, hipsBox);

        var chestBox = Col<BoxCollider>(chest); chestBox.size = new Vector3(0.34f, 0.36f, 0.2f); chestBox.center = new Vector3(0f, 0.02f, 0f);
        var chestRb = Body(chest, 0.12f, chestBox);
        // The anchor lies 0.15 below the chest, which is the spine bone's position, so the torso
        // bends at the waist although the spine has no body.
        Joint(chest, hipsRb, new Vector3(0f, -0.15f, 0f), Vector3.UnitY, 25f, -20f, 20f);

        var headBall = Col<SphereCollider>(head); headBall.radius = 0.115f; headBall.center = new Vector3(0f, 0.1f, 0.01f);
        var headRb = Body(head, 0.08f, headBall);
        Joint(head, chestRb, new Vector3(0f, -0.05f, 0f), Vector3.UnitY, 35f, -40f, 40f);

        for (int side = 0; side < 2; side++)
        {
            var ua = Col<CapsuleCollider>(arms[side, 0]); ua.radius = 0.05f; ua.height = 0.30f; ua.center = new Vector3(0f, -0.135f, 0f);
            var uaRb = Body(arms[side, 0], 0.085f, ua);
            Joint(arms[side, 0], chestRb, Vector3.Zero, -Vector3.UnitY, 95f, -45f, 45f);

            // At 0.38 high on a 0.24 long forearm, the capsule extends over the glove and stands
            // in for the missing hand body. The shin's 0.42 does the same for the foot.
            var la = Col<CapsuleCollider>(arms[side, 1]); la.radius = 0.05f; la.height = 0.38f; la.center = new Vector3(0f, -0.16f, 0f);
            Body(arms[side, 1], 0.075f, la);
            Hinge(arms[side, 1], uaRb, 0f, 145f); // elbows fold forward

            var ul = Col<CapsuleCollider>(legs[side, 0]); ul.radius = 0.07f; ul.height = 0.42f; ul.center = new Vector3(0f, -0.18f, 0f);
            var ulRb = Body(legs[side, 0], 0.1f, ul);
            Joint(legs[side, 0], hipsRb, Vector3.Zero, -Vector3.UnitY, 70f, -15f, 15f);

            var ll = Col<CapsuleCollider>(legs[side, 1]); ll.radius = 0.06f; ll.height = 0.42f; ll.center = new Vector3(0f, -0.2f, 0f);
            Body(legs[side, 1], 0.09f, ll);
            Hinge(legs[side, 1], ulRb, -140f, 0f); // knees fold back
        }
        // The hips and chest decide when a fallen fighter lies still; the limbs and head go to sleep with them.
        foreach (var rb in bodies) rb.sleepsWithGroup = rb != hipsRb && rb != chestRb;
        rig.childrenRigidbodies = bodies.ToArray();
        rig.childrenColliders = colliders.ToArray();
        // Thighs and shins, left then right. The rig keeps pairs within this list colliding and
        // ignores the others, so a collider added here would start to collide with the legs.
        var legs2 = new List<Collider>();
        for (int side = 0; side < 2; side++)
            for (int k = 0; k < 2; k++) legs2.Add(legs[side, k].GetComponent<Collider>()!);
        rig.legColliders = legs2.ToArray();
    }

    /// <summary>
    /// One-axis joint for elbows and knees. Zero is the straight rest pose and both callers use it
    /// as one end of the range, so the limb folds to one side and cannot bend past straight.
    /// </summary>
    private static void Hinge(Transform t, Rigidbody parentBody, float min, float max)
    {
        var j = t.gameObject.AddComponent<CharacterJoint>();
        j.connectedBody = parentBody;
        j.hinge = true;
        j.hingeAxis = Vector3.UnitX;
        j.hingeMin = min;
        j.hingeMax = max;
    }

    /// <summary>
    /// Ball-like joint: swing limits the tilt away from the axis, and the twist pair limits the
    /// turn about it. Callers point the axis along the part, up for chest and head and down for
    /// arms and legs, so the limits in degrees keep that meaning.
    /// </summary>
    private static void Joint(Transform t, Rigidbody parentBody, Vector3 anchor, Vector3 axis, float swing, float lowTwist, float highTwist)
    {
        var j = t.gameObject.AddComponent<CharacterJoint>();
        j.connectedBody = parentBody;
        j.anchor = anchor;
        j.axis = axis;
        j.swingLimit = swing;
        j.lowTwistLimit = lowTwist;
        j.highTwistLimit = highTwist;
    }
}
