/*
 * Steps a camera rig and a two-ended road on a seeded runtime and checks where things are at
 * chosen moments. The camera tests call a named view, let its tweens run and compare position,
 * angles and field of view, or watch the rig follow a fighter during a stage walk. The traffic
 * tests build a road with a few cars and follow one car from idle to driving, hidden and idle
 * again. Times are chosen just before or just after a change is due, so altering a duration in the
 * game code means altering the steps here.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Fight;

namespace Chainfist.Game.Tests.Fight;

/// <summary>The camera rig's named views and the roadside car cycle, stepped on the clock.</summary>
public sealed class CameraAndTrafficTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly Runtime _rt = new(21);

    public CameraAndTrafficTests() => _rt.MakeCurrent();

    public void Dispose()
    {
        _rt.Dispose();
    }

    private CameraManager Rig()
    {
        var rig = new SceneObject("CameraRig");
        var cam = new SceneObject("Main Camera", rig.transform).AddComponent<Camera>();
        cam.fieldOfView = 55f;
        var manager = rig.AddComponent<CameraManager>();
        manager.MainCamera = cam;
        // The stage centre at 10 is the base of the expected X values: the gameplay view ends at
        // 10 + 0.25 and the player's super power at 10 + 0.5.
        manager.stagePositionX = 10f;
        // A start away from the tested poses in X and Y, so a view that does nothing cannot pass.
        // Z is already -6 and has to stay there.
        rig.transform.localPosition = new Vector3(3f, -3f, -6f);
        _rt.Step(Dt);
        return manager;
    }

    public enum View { MainMenu, PuzzleBoard, Gameplay, SuperPowerOn, SuperPowerOff, PlayerDeath }

    // Where each view leaves the rig once its tweens have run: local X, local Y, pitch, yaw, field of view.
    [Theory]
    [InlineData(View.MainMenu, 0.35f, -5f, -1.25f, 15f, 0f, 30f)]
    [InlineData(View.PuzzleBoard, 0.55f, 10f, -1.5f, 15f, 0f, 45f)]
    [InlineData(View.Gameplay, 0.85f, 10.25f, -1.7f, 15f, 0f, 40f)]
    [InlineData(View.SuperPowerOn, 0.55f, 10.5f, -1.7f, 15f, 0f, 70f)]
    [InlineData(View.SuperPowerOff, 1.55f, 10f, -1.7f, 15f, 0f, 45f)]
    [InlineData(View.PlayerDeath, 0.55f, 10f, -1.7f, 18f, 5f, 60f)]
    public void EachView_EndsAtItsPose(View view, float settle, float x, float y, float pitch, float yaw, float fov)
    {
        var cam = Rig();
        switch (view)
        {
            case View.MainMenu: cam.MainMenuView(); break;
            case View.PuzzleBoard: cam.PuzzleBoardView(0f); break;
            case View.Gameplay: cam.GameplayView(0.3f, 0.25f); break;
            case View.SuperPowerOn: cam.SuperPowerView(true, true); break;
            case View.SuperPowerOff: cam.SuperPowerView(false, true); break;
            case View.PlayerDeath: cam.PlayerDeathView(5f, 0.5f); break;
        }
        var t = cam.transform;
        // Halfway there, nothing has arrived yet.
        _rt.StepSeconds(settle * 0.3f);
        // At 30% of the settling time X must still differ at two decimals, which proves that the
        // view glides and does not jump.
        Assert.NotEqual(x, t.localPosition.X, 2);
        _rt.StepSeconds(settle * 0.7f);
        Assert.Equal(x, t.localPosition.X, 2);
        Assert.Equal(y, t.localPosition.Y, 2);
        Assert.Equal(-6f, t.localPosition.Z, 3); // no view moves the rig in depth
        var e = t.localEulerAngles;
        Assert.Equal(pitch, e.X, 1);
        // A yaw of 0 may be read back as 359.9, which Normalise turns into -0.1 so that the
        // comparison holds.
        Assert.Equal(yaw, Normalise(e.Y), 1);
        Assert.Equal(fov, cam.MainCamera!.fieldOfView, 1);
    }

    [Fact]
    public void SuperPowerOff_HoldsTheWideLensHalfASecond_ThenNarrows()
    {
        var cam = Rig();
        cam.SuperPowerView(true, false);
        _rt.StepSeconds(0.6f);
        // The enemy's side mirrors the player's: 10 - 0.5 instead of 10 + 0.5.
        Assert.Equal(9.5f, cam.transform.localPosition.X, 2); // the enemy's side
        cam.SuperPowerView(false, false);
        _rt.StepSeconds(0.45f);
        Assert.Equal(70f, cam.MainCamera!.fieldOfView, 1);
        _rt.StepSeconds(0.6f);
        // 1.05 seconds after switching off, the lens must be under way from 70 to 45 but not there
        // yet, so both ends are left out of the range.
        Assert.InRange(cam.MainCamera.fieldOfView, 45.5f, 69f);
    }

    [Fact]
    public void AStageWalk_SwingsToTheFighter_ThenFollowsIt_UntilTheWalkEnds_AndAKillingViewDoesNotStopTheFollow()
    {
        var cam = Rig();
        var fighter = new SceneObject("Fighter").transform;
        fighter.position = new Vector3(2f, 0f, 0f);
        cam.StageMove(fighter, 5f, 0.5f);
        _rt.StepSeconds(0.55f);
        Assert.True(cam.isStageMove);
        // The rig keeps half a unit ahead of the fighter in X: 2 + 0.5 here, then 3.2 + 0.5 and 4
        // + 0.5 below, each within one frame of the fighter's move.
        Assert.Equal(2.5f, cam.transform.position.X, 2);
        Assert.Equal(50f, cam.MainCamera!.fieldOfView, 1);

        fighter.position = new Vector3(3.2f, 0f, 0f);
        _rt.Step(Dt);
        Assert.Equal(3.7f, cam.transform.position.X, 3);
        cam.GameplayView(0f, 0f); // kills the rig's tweens, not the follow
        fighter.position = new Vector3(4f, 0f, 0f);
        _rt.Step(Dt);
        Assert.Equal(4.5f, cam.transform.position.X, 3);

        cam.StageMove(null, 5f, 0f);
        // Moved far off on purpose: a rig still following would end at 8.5, not at 5.
        fighter.position = new Vector3(8f, 0f, 0f);
        _rt.StepSeconds(0.6f);
        Assert.False(cam.isStageMove);
        // No longer after the fighter: the view's own move to the stage centre is what remains.
        Assert.Equal(5f, cam.transform.position.X, 2);
    }

    private static EnvironmentManager Road(int cars)
    {
        var env = new SceneObject("Environment").AddComponent<EnvironmentManager>();
        // Traffic is off unless a test turns it on before its first step, so a test can also call
        // CarMove by hand.
        env.StartTrafficOnStart = false;
        var a = new SceneObject("RoadEnd0").transform;
        a.position = new Vector3(-20f, 0f, 8f);
        var b = new SceneObject("RoadEnd1").transform;
        b.position = new Vector3(20f, 0f, 8f);
        env.CarPoints.Add(a);
        env.CarPoints.Add(b);
        for (int i = 0; i < cars; i++) env.Cars.Add(new SceneObject("Car" + i).transform);
        return env;
    }

    [Fact]
    public void TheCarCycle_DrivesOneCarEndToEndIn20s_RestsFiveToNineSeconds_ThenSendsTheNext()
    {
        var env = Road(2);
        env.StartTrafficOnStart = true;
        _rt.Step(Dt);
        var moving = env.Cars.Where(c => c.gameObject.activeSelf).ToList();
        var car = Assert.Single(moving);
        Assert.Single(env.idleCars);
        float startX = car.position.X;
        // Either end may be the start, so the sign of X decides the expected heading: from -20 the
        // car drives towards +X and faces 90 degrees.
        Assert.Equal(20f, MathF.Abs(startX), 1);
        // Facing along the road, towards the other end.
        Assert.Equal(startX < 0 ? 90f : -90f, Normalise(car.eulerAngles.Y), 1);

        _rt.StepSeconds(10f);
        Assert.Equal(0f, car.position.X, 1); // linear: halfway at half time
        Assert.Equal(8f, car.position.Z, 3);
        // Brings the drive to 20.1 seconds, just past its end, when the car is hidden and back
        // among the idle ones.
        _rt.StepSeconds(10.1f);
        Assert.False(car.gameObject.activeSelf);
        Assert.Equal(2, env.idleCars.Count);

        // The rest: nothing for five seconds, a new drive by nine.
        _rt.StepSeconds(4.8f);
        Assert.DoesNotContain(env.Cars, c => c.gameObject.activeSelf);
        // 4.5 seconds are 270 frames; with the 4.8 already waited, that covers the longest rest of
        // nine seconds with a little to spare.
        Assert.True(_rt.StepUntil(() => env.Cars.Any(c => c.gameObject.activeSelf), (int)(4.5f * 60)), "no car set off within nine seconds");
        Assert.Single(env.idleCars);
    }

    [Fact]
    public void WithNoIdleCar_OrNoRoadEnds_NothingDrives()
    {
        var env = Road(1);
        _rt.Step(Dt);
        env.CarMove();
        // Cars has one entry, but with traffic off nothing has put it on the idle list, and
        // CarMove picks only from that list.
        Assert.Empty(env.idleCars);
        Assert.True(env.Cars[0].gameObject.activeSelf); // left where the scene placed it
        Assert.Equal(Vector3.Zero, env.Cars[0].position);

        env.idleCars.Add(env.Cars[0]);
        // Now a car is idle, so the missing second road end is the only thing left that can keep
        // it from driving.
        env.CarPoints.RemoveAt(1);
        env.CarMove();
        _rt.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, env.Cars[0].position);
    }

    private static float Normalise(float degrees)
    {
        // The remainder keeps its sign in C#, so both corrections are needed: 270 becomes -90 and
        // -270 becomes 90. Results lie from -180 to 180.
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
