/*
 * Checks that a hinged CharacterJoint bends about its axis in one direction only. Pushed builds a
 * fresh thigh and shin, accelerates the shin one way for 40 frames and returns how far its centre
 * of mass has swung. It destroys the pair before it returns, so the next push does not meet the
 * last limb.
 */
using System.Numerics;
using Chainfist.Engine.Tests.Core;
using Xunit.Abstractions;

namespace Chainfist.Engine.Tests.Physics;

public sealed class JointTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public JointTests(ITestOutputHelper output) { _out = output; }

    private static (Rigidbody upper, Rigidbody lower) Limb(bool hinge)
    {
        // A thigh held in place and a shin hanging from it, 0.4 long, both along −Y.
        var thigh = new SceneObject("thigh");
        thigh.transform.position = new Vector3(0f, 2f, 0f);
        var tb = thigh.AddComponent<BoxCollider>(); tb.size = new Vector3(0.1f, 0.4f, 0.1f); tb.center = new Vector3(0f, -0.2f, 0f);
        var trb = thigh.AddComponent<Rigidbody>(); trb.isKinematic = true;
        var shin = new SceneObject("shin", thigh.transform);
        shin.transform.localPosition = new Vector3(0f, -0.4f, 0f);
        var sb = shin.AddComponent<BoxCollider>(); sb.size = new Vector3(0.1f, 0.4f, 0.1f); sb.center = new Vector3(0f, -0.2f, 0f);
        var srb = shin.AddComponent<Rigidbody>();
        srb.useGravity = false;
        var j = shin.AddComponent<CharacterJoint>();
        j.connectedBody = trb;
        j.swingLimit = 80f;
        j.hinge = hinge;
        j.hingeAxis = Vector3.UnitX;
        j.hingeMin = 0f; j.hingeMax = 120f;
        return (trb, srb);
    }

    /// <summary>
    /// The point (0, 1.6, 0) is the knee, the thigh's 2 minus 0.4. A shin hanging straight gives
    /// 0°, and one swung level towards +Z gives -90°, which is why the test compares absolute
    /// values.
    /// </summary>
    private static float Swing(Rigidbody shin) => MathF.Atan2(-(shin.worldCenterOfMass - new Vector3(0f, 1.6f, 0f)).Z, -(shin.worldCenterOfMass - new Vector3(0f, 1.6f, 0f)).Y) * MathX.Rad2Deg;

    private float Pushed(Vector3 push)
    {
        var (_, shin) = Limb(hinge: true);
        Rt.StepFrames(3);
        for (int i = 0; i < 40; i++) { shin.AddForce(push, ForceMode.Acceleration); Rt.Step(Dt); }
        float a = Swing(shin);
        var c = shin.worldCenterOfMass;
        Objects.Destroy(shin.transform.parent!.gameObject);
        Rt.Step(Dt);
        // More than 0.03 off to the side means that the shin left the hinge's plane. NaN marks
        // this and also fails the later comparisons, since any ordering test against NaN is false.
        return MathF.Abs(c.X) > 0.03f ? float.NaN : a;
    }

    [Fact]
    public void AHingeBendsOneWayOnlyAboutItsAxis()
    {
        // Limits 0…120° about +X: the hanging shin may swing forward (+Z) and not back or sideways.
        float forward = Pushed(new Vector3(0f, 0f, 20f));
        float backward = Pushed(new Vector3(0f, 0f, -20f));
        float sideways = Pushed(new Vector3(20f, 0f, 0f));
        _out.WriteLine($"pushed forward {forward:0.0}°, backward {backward:0.0}°, sideways {sideways:0.0}°");
        Assert.False(float.IsNaN(sideways), "a hinge does not bend sideways");
        Assert.True(MathF.Abs(sideways) < 5f);
        Assert.True(MathF.Abs(forward) > 45f, "it bends forward");
        Assert.True(MathF.Abs(backward) < 5f, "and not backward");
    }
}
