/*
 * Checks that a transform's TreeVersion changes when the tree below it changes shape and holds
 * still when only values change. The constructor chains root, middle and leaf, puts a separate
 * tree beside them and steps once, so that building is over before a version is read. The theory
 * reads the versions, makes one named change, steps a frame and compares. Versions are tested only
 * for being equal or different, so nothing here depends on how far they move.
 */
using System.Numerics;

namespace Chainfist.Engine.Tests.Core;

/// <summary>A tree's version moves with every change of its shape, at every level above the change, and with nothing else.</summary>
public class TreeVersionTests : RuntimeTest
{
    private readonly SceneObject _root, _middle, _leaf, _other;

    public TreeVersionTests()
    {
        _root = new SceneObject("root");
        _middle = new SceneObject("middle", _root.transform);
        _leaf = new SceneObject("leaf", _middle.transform);
        _leaf.AddComponent<Recorder>();
        _other = new SceneObject("other");
        Rt.Step(Dt);
    }

    public static TheoryData<string> ShapeChanges => new()
    {
        "deactivate", "activate again", "add child", "add component", "disable component", "destroy component",
        "destroy object", "reparent out", "reparent in", "reorder", "deactivate parent",
    };

    [Theory, MemberData(nameof(ShapeChanges))]
    public void A_change_of_shape_moves_every_version_above_it(string change)
    {
        // Switched off and settled before the versions are read, so that only the reactivation is
        // measured.
        if (change == "activate again") { _leaf.SetActive(false); Rt.Step(Dt); }
        int root = _root.transform.TreeVersion, middle = _middle.transform.TreeVersion, other = _other.transform.TreeVersion;
        switch (change)
        {
            case "deactivate": _leaf.SetActive(false); break;
            case "activate again": _leaf.SetActive(true); break;
            case "add child": _ = new SceneObject("new", _middle.transform); break;
            case "add component": _leaf.AddComponent<Recorder>(); break;
            case "disable component": _leaf.GetComponent<Recorder>()!.enabled = false; break;
            case "destroy component": Objects.Destroy(_leaf.GetComponent<Recorder>()); break;
            case "destroy object": Objects.Destroy(_leaf); break;
            case "reparent out": _leaf.transform.SetParent(_other.transform); break;
            case "reparent in": _other.transform.SetParent(_middle.transform); break;
            // Adding a second child is itself a change of shape, so both versions are read again
            // after it; otherwise the test would pass even if the reorder moved nothing.
            case "reorder": _ = new SceneObject("second", _middle.transform); root = _root.transform.TreeVersion; middle = _middle.transform.TreeVersion; _leaf.transform.SetAsLastSibling(); break;
            case "deactivate parent": _root.SetActive(false); break;
        }
        // The step comes before the comparison, so a change that settles only within a frame still
        // counts.
        Rt.Step(Dt);
        Assert.NotEqual(root, _root.transform.TreeVersion);
        Assert.NotEqual(middle, _middle.transform.TreeVersion);
        // A tree not touched keeps its version, except the one the leaf moved into or that moved in.
        if (change is not ("reparent out" or "reparent in")) Assert.Equal(other, _other.transform.TreeVersion);
    }

    [Fact]
    public void Moving_turning_and_other_values_leave_the_version_alone()
    {
        // Reading the root is enough, because a change at the leaf would reach it through the
        // middle.
        int root = _root.transform.TreeVersion;
        _leaf.transform.localPosition = new Vector3(1f, 2f, 3f);
        _leaf.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        _leaf.transform.localScale = new Vector3(2f);
        _leaf.SetActive(true);                               // already active
        _leaf.GetComponent<Recorder>()!.enabled = true;      // already enabled
        _leaf.name = "renamed";
        Rt.StepFrames(3);
        Assert.Equal(root, _root.transform.TreeVersion);
    }
}
