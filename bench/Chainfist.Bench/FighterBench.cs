/*
 * Measures time and allocation of the fight's animation, physics and effects, each in a fresh
 * runtime so that no scenario inherits another's objects. Run calls four private methods in turn;
 * each builds its scene, lets it run for a while unmeasured, then times or counts a long stretch
 * and hands the figures to the report. Three of them start from Pair, which the animator micro
 * benchmark uses too. Animators ticks two animators directly, Standing and Particles step the
 * whole runtime, and Ragdoll steps only the physics world.
 */
using System.Diagnostics;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Fight.Rig;

namespace Chainfist.Bench;

/// <summary>The fighters' share of a frame: two animated fighters trading blows, a falling ragdoll, the fight's particles.</summary>
public sealed class FighterBench : IBench
{
    public string Name => "Fighters";

    public void Run(BenchReport report)
    {
        Animators(report);
        Standing(report);
        Ragdoll(report);
        Particles(report);
    }

    /// <summary>
    /// Builds two fighters one unit apart on x, turned by opposite quarter turns, in a scene that
    /// also holds the animation manager with its tables. It has no use for its parameter in the
    /// body: objects are made without naming a runtime, so call it right after creating the one
    /// they should belong to.
    /// </summary>
    internal static (FighterRig, FighterRig) Pair(Runtime rt)
    {
        var manager = new SceneObject("AnimationManager").AddComponent<AnimationManager>();
        manager.m_AnimationDatas = FighterTables.AnimationDatas();
        manager.m_HitDatas = FighterTables.HitDatas();
        var a = FighterBuilder.Build(0, null).GetComponent<FighterRig>()!;
        var b = FighterBuilder.Build(3, null).GetComponent<FighterRig>()!;
        a.transform.localPosition = new Vector3(-0.5f, 0f, 0f);
        a.transform.localRotation = MathX.Euler(0f, 90f, 0f);
        b.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        b.transform.localRotation = MathX.Euler(0f, -90f, 0f);
        b.AnimationController!.BoneSetup(true);
        a.AnimationController!.BoneSetup(false);
        foreach (var f in new[] { a, b })
        {
            var c = f.AnimationController!;
            // Each finished animation resets its own controller, because c is a new variable for
            // each pass of the loop. The hit event gets an empty handler, so blows have no further
            // effect here.
            c.OnAnimationEnd = (_, _) => c.ResetAnimation();
            c.OnPlayerHitEvent = _ => { };
        }
        return (a, b);
    }

    /// <summary>
    /// Checks that steady animation allocates nothing; physics and the rest of the runtime are not
    /// stepped here.
    /// </summary>
    private static void Animators(BenchReport report)
    {
        using var rt = new Runtime(1);
        var (a, b) = Pair(rt);
        var rows = FighterTables.HitDatas();
        // Shared by the warm-up and the measured run through the local function, so the measured
        // frames carry on from 2000 instead of repeating the first blows.
        int frame = 0;
        // Every 0.8 s one fighter throws the next blow and the other reacts: events, jumps, cross-fades.
        void Frame()
        {
            // 48 frames at 60 a second are 0.8 s. The number of the blow picks both the table row
            // and the attacker: frame 0 takes row 0 with a attacking, frame 48 takes row 1 with b
            // attacking, and the rows wrap round at the end of the table.
            if (frame % 48 == 0)
            {
                var r = rows[(frame / 48) % rows.Count];
                var (atk, def) = (frame / 48) % 2 == 0 ? (a, b) : (b, a);
                atk.AnimationController!.Play(r.AnimationType == AnimationType.KICK ? "Kick" : "Punch", r.AnimationIndex);
                def.AnimationController!.Play("Hit", r.HitIndex);
            }
            // Once in every 8 s fighter a walks for one second, from frame 240 to frame 300. Frame
            // 240 also starts blow 5, which b throws, so the walk is asked for just after a's hit
            // reaction.
            if (frame % 480 == 240) { a.AnimationController!.IdleToWalkAnimationPlay(); }
            if (frame % 480 == 300) { a.AnimationController!.WalkToIdleAnimationPlay(); }
            a.Animator!.Tick(1f / 60f);
            b.Animator!.Tick(1f / 60f);
            frame++;
        }
        // The animators' time per frame is measured by BenchmarkDotNet in the Micro bench; this is their allocation
        // over a long stretch of blows, walks and reactions.
        for (int i = 0; i < 2000; i++) Frame();
        const int frames = 4000;
        // The delegate is created before AllocatedPerCall reads the counter, so it does not spoil
        // the target of exactly zero bytes.
        double bytes = BenchReport.AllocatedPerCall(frames, () => { for (int i = 0; i < frames; i++) Frame(); });
        report.Figure("animator bytes allocated per frame", bytes, "B", "0", bytes == 0);
    }

    // Whole runtime frames with two fighters on guard: their animators plus the kinematic ragdoll bodies
    // that follow the bones at every fixed step.
    private static void Standing(BenchReport report)
    {
        using var rt = new Runtime(1);
        Pair(rt);
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 20f);
        // Five seconds of frames run first, so that start-up work stays out of both the timing and
        // the allocation count.
        rt.StepFrames(300);
        const int frames = 3000;
        var sw = Stopwatch.StartNew();
        rt.StepFrames(frames);
        // Total milliseconds times 1000, divided by the frames: 600 ms over 3000 frames would be
        // 200 µs a frame.
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        report.Figure("runtime frame, two fighters on guard (animators and kinematic bodies)", us, "µs");
        double bytes = BenchReport.AllocatedPerCall(frames, () => rt.StepFrames(frames));
        report.Figure("two fighters on guard, bytes allocated per frame", bytes, "B", "0", bytes == 0);
    }

    /// <summary>
    /// Blows fighter b down eight times and times each fixed physics step by itself, keeping the
    /// fall and the rest on the ground in separate lists.
    /// </summary>
    private static void Ragdoll(BenchReport report)
    {
        using var rt = new Runtime(1);
        var (a, b) = Pair(rt);
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 20f);
        var world = PhysicsWorld.Of(rt);
        rt.StepFrames(30);
        var falling = new List<double>();
        var resting = new List<double>();
        long bytes = 0;
        int steps = 0, lyingSteps = 0, lyingSolved = 0;
        // Even and odd repetitions use two different blows, so the median does not rest on one
        // kind of fall.
        for (int rep = 0; rep < 8; rep++)
        {
            b.SetRagdoll(true);
            b.Explode(rep % 2 == 0 ? 37f : 47f, a.transform.position, 0f, rep % 2 == 0 ? 0.2f : -0.5f);
            // The fall itself (the first 1.5 s of fixed steps), then lying on the ground (from 2 s to 3.5 s).
            for (int s = 0; s < 175; s++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // SolverRuns is read before and after the step; a changed count means that the
                // solver ran in this step.
                int runs = world.SolverRuns;
                var sw = Stopwatch.StartNew();
                // Only the physics world is stepped, so animators and other runtime work stay out
                // of the time.
                world.Step(rt.Time.FixedDeltaTime);
                double us = sw.Elapsed.TotalMilliseconds * 1000.0;
                // The first repetition is left out of the allocation average as warm-up, though
                // its times still count. That leaves 7 × 175 = 1225 steps.
                if (rep > 0) { bytes += GC.GetAllocatedBytesForCurrentThread() - before; steps++; }
                // At 50 steps a second, steps 0 to 74 are the fall and 100 to 174 the rest. The
                // half second between them goes into neither list, since the body may still be
                // settling.
                if (s < 75) falling.Add(us);
                else if (s >= 100)
                {
                    resting.Add(us);
                    lyingSteps++;
                    if (world.SolverRuns != runs) lyingSolved++;
                }
            }
            // Ends the ragdoll and runs ten ordinary frames before the next blow.
            b.SetRagdoll(false);
            rt.StepFrames(10);
        }
        var (med, p10, p90) = BenchReport.Spread(falling);
        report.Figure("ragdoll physics step while falling (median per fixed step)", med, "µs", "< 500", med < 500);
        report.Note($"  spread {p10:0.0}…{p90:0.0} µs; at 60 frames/s there are 50 fixed steps/s, so per frame ≈ {med * 50 / 60:0.0} µs");
        var (rmed, _, _) = BenchReport.Spread(resting);
        report.Figure("ragdoll physics step lying on the ground, 2 to 3.5 s after the blow (median)", rmed, "µs", "under 5 µs: asleep", rmed < 5);
        // Eight repetitions of 75 steps give 600 lying steps, so 6 steps with the solver running
        // would show as 1 %.
        report.Figure("share of those steps in which the solver still ran", 100.0 * lyingSolved / Math.Max(1, lyingSteps), "%", "0", lyingSolved == 0);
        report.Figure("ragdoll physics bytes allocated per fixed step", bytes / (double)Math.Max(1, steps), "B");
    }

    private static void Particles(BenchReport report)
    {
        using var rt = new Runtime(1);
        var holder = new SceneObject("Effects");
        var fire = FightEffects.FireBall(holder.transform);
        var spark = FightEffects.HitSpark("Spark", Color.FromHex("#FF8A2A"), holder.transform);
        var beam = FightEffects.ElementEffect(0, holder.transform);
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(0f, 0f, 3f);
        target.AddComponent<BoxCollider>();
        fire.Play();
        int frame = 0;
        // The spark is played again every 20 frames, three times a second, so the measured stretch
        // holds both new bursts and fading ones.
        void Frame() { if (frame++ % 20 == 0) spark.Play(); rt.Step(1f / 60f); }
        for (int i = 0; i < 600; i++) Frame();
        const int frames = 3000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        report.Figure("fireball + sparks + a beam with its effects, runtime frame", us, "µs");
        double bytes = BenchReport.AllocatedPerCall(frames, () => { for (int i = 0; i < frames; i++) Frame(); });
        report.Figure("particles and beam bytes allocated per frame", bytes, "B", "0", bytes == 0);
        // Nothing else reads beam after it is created; this keeps it reachable until the measuring
        // is over.
        GC.KeepAlive(beam);
    }
}
