/*
 * Checks the object pool and the lines drawn along a chain, which are taken from such a pool. The
 * pool tests use a bare runtime and a template whose component counts start-up and destroy
 * messages, so reuse can be told apart from creation. The line test plays on a real board: it
 * presses, extends, backtracks and releases a chain, stepping a frame before it reads the active
 * lines.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Puzzle;

public sealed class PoolTests : IDisposable
{
    private readonly Runtime _rt = new(1);
    public PoolTests() => _rt.MakeCurrent();
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Counts messages and not object lifetimes: a pooled object gets OnDestroy when it is parked
    /// and Start when it is taken out again, although it is the same instance throughout.
    /// </summary>
    private sealed class Counter : Component
    {
        public int starts, destroys;
        protected override void Start() => starts++;
        protected override void OnDestroy() => destroys++;
    }

    private static SceneObject Template()
    {
        return SceneObject.CreateTemplate("Line", t => t.AddComponent<Counter>());
    }

    /// <summary>
    /// Objects remain children of the parent while in use, so the child count equals the pool's
    /// total. Get and Return work as a stack.
    /// </summary>
    [Fact]
    public void InitFill_ParksObjects_GetReusesLastInFirstOut_WithStartupMessages()
    {
        var parent = new SceneObject("Lines").transform;
        var pool = new PrefabPool(Template(), parent, 5);
        Assert.Equal((5, 0, 5), (pool.count, pool.countActive, pool.countInactive));
        Assert.Equal(5, parent.childCount);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(parent.GetChild(i).gameObject.activeSelf));

        var a = pool.Get();
        Assert.Same(parent.GetChild(4).gameObject, a); // the last parked comes out first
        Assert.True(a.activeSelf);
        var c = a.GetComponent<Counter>()!;
        // Later starts are compared with this reading, so whatever filling the pool added to the
        // count does not matter.
        int starts = c.starts;
        pool.Return(a);
        Assert.False(a.activeSelf);
        Assert.True(c.destroys >= 1);
        Assert.Same(a, pool.Get());
        Assert.Equal(starts + 1, c.starts);

        // One object is already out and four are parked, so asking for five empties the pool and
        // clones one more: six in total, all active.
        var more = pool.Get(5);
        Assert.Equal(5, more.Length);
        Assert.Equal((6, 6, 0), (pool.count, pool.countActive, pool.countInactive));
        Assert.True(more[4].activeSelf); // the sixth is new, active as cloned
        Assert.Equal(6, parent.childCount);
    }

    /// <summary>
    /// Parking the same object twice would let two later callers receive it together. The second
    /// return is logged and otherwise ignored, leaving one parked object and not two.
    /// </summary>
    [Fact]
    public void ReturningTwice_IsLoggedAndParkedOnce()
    {
        var pool = new PrefabPool(Template(), 0);
        Assert.Equal("PrefabPool", pool.parent.gameObject.name);
        var a = pool.Get();
        pool.Return(a);
        pool.Return(a);
        Assert.True(_rt.LogSink.Contains("Trying to destroy object that is already released to pool."));
        Assert.Equal((0, 1), (pool.countActive, pool.countInactive));
    }

    [Fact]
    public void Get_BadArguments_Throw()
    {
        var pool = new PrefabPool(Template());
        var e1 = Assert.Throws<ArgumentOutOfRangeException>(() => pool.Get(0));
        Assert.Equal("count", e1.ParamName);
        var e2 = Assert.Throws<ArgumentNullException>(() => pool.Get((SceneObject[])null!));
        Assert.Equal("array", e2.ParamName);
        var e3 = Assert.Throws<IndexOutOfRangeException>(() => pool.Get(Array.Empty<SceneObject>()));
        Assert.Equal("array.Length must be > 0", e3.Message);
        var arr = new SceneObject[3];
        pool.Get(arr);
        Assert.All(arr, Assert.NotNull);
        // The three active objects all come from the last call, so the rejected calls took nothing
        // out of the pool.
        Assert.Equal(3, pool.countActive);
    }
}

public sealed class ConnectorLineTests
{
    /// <summary>
    /// A chain of n pieces shows n lines: n − 1 between pieces and one from the last piece to the
    /// pointer. Three pieces give three lines, and stepping back to two gives two.
    /// </summary>
    [Fact]
    public void Lines_FollowTheChain_PieceToPiece_ThenToThePointer_AndGoBackToThePool()
    {
        using var rig = new PuzzleRig(31, new() { PuzzleRig.Level(3, 2, 1, 1, 1, 2, 3, 4) });
        rig.WaitFilled();
        // Inactive objects are searched too, and Single fails the test unless exactly one
        // component is found.
        var lines = rig.Grid.gameObject.scene!.Roots.SelectMany(r => r.GetComponentsInChildren<ConnectorLines>(true)).Single();
        Assert.Equal(5, lines.pool!.countInactive);
        rig.Press(rig.At(0, 0));
        rig.Rt.Step(1 / 60f);
        Assert.Single(lines.activeLines);
        rig.Enter(rig.At(1, 0));
        rig.Enter(rig.At(2, 0));
        rig.Rt.Step(1 / 60f);
        Assert.Equal(3, lines.activeLines.Count);
        var l0 = lines.activeLines[0];
        Assert.Equal(rig.At(0, 0).transform.position, l0.GetPosition(0));
        Assert.Equal(rig.At(1, 0).transform.position, l0.GetPosition(1));
        Assert.Equal(Color.White, l0.startColor);

        rig.Enter(rig.At(1, 0)); // back one
        rig.Rt.Step(1 / 60f);
        Assert.Equal(2, lines.activeLines.Count);
        Assert.Equal(rig.At(1, 0).transform.position, lines.activeLines[1].GetPosition(0));
        var pointer = lines.activeLines[1].GetPosition(1);
        // Subtracting the camera's position from a point with Z 0 gives it a depth of minus the
        // camera's Z. Only X and Y of the result are compared, because the line's end is kept at Z
        // 0.
        var expected = rig.Cam.ScreenToWorldPoint(new Vector3(rig.ScreenOf(rig.At(1, 0)), 0f) - rig.Cam.transform.position);
        Assert.Equal(expected.X, pointer.X, 3);
        Assert.Equal(expected.Y, pointer.Y, 3);
        Assert.Equal(0f, pointer.Z);

        rig.Release();
        rig.Rt.Step(1 / 60f);
        Assert.Empty(lines.activeLines);
        Assert.Equal(0, lines.pool.countActive);
    }
}
