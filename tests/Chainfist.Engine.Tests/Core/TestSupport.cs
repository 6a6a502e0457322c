/*
 * Gives each engine test a fresh seeded world, and a component that writes its lifecycle calls to
 * one journal. RuntimeTest clears the journal before it makes the world, so entries from an
 * earlier test do not leak in, and disposes the world afterwards.
 */
namespace Chainfist.Engine.Tests.Core;

/// <summary>Records lifecycle calls into a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    /// <summary>Label for the next recorder made, since run-time AddComponent wakes before fields can be set.</summary>
    internal static string NextLabel = "r";
    public string Label = NextLabel;

    public static T Add<T>(SceneObject o, string label) where T : Recorder, new()
    {
        NextLabel = label;
        // Awake may already write the label during this call, so it is set beforehand; finally
        // restores the default even when adding the component throws.
        try { return o.AddComponent<T>(); } finally { NextLabel = "r"; }
    }

    protected internal override void Awake() => Journal.Add(Label + ".Awake");
    protected internal override void OnEnable() => Journal.Add(Label + ".OnEnable");
    protected internal override void Start() => Journal.Add(Label + ".Start");
    protected internal override void Update() => Journal.Add(Label + ".Update");
    protected internal override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    protected internal override void OnDisable() => Journal.Add(Label + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}

public abstract class RuntimeTest : IDisposable
{
    protected readonly Runtime Rt;
    protected RuntimeTest() { Recorder.Journal.Clear(); Rt = new Runtime(seed: 7); }
    public virtual void Dispose() => Rt.Dispose();
    protected const float Dt = 1f / 60f;
}
