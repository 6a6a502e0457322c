/*
 * Walks an animator controller's state graph and writes the resulting local pose to the humanoid
 * bones. Each tick enters any requested state, advances the clock and fires clip events, then
 * handles one of three things: a state those events asked for, a running cross-fade, or a new
 * transition; the pose comes last. Requests from Play and OnEnable only fill _pending, which
 * ApplyPending consumes. Parameters share one float array indexed through the bound controller, so
 * EnsureController must succeed before that array is used. Clip keys are offsets from the rest
 * pose, so Rebind has to run before the first pose is written.
 */
using System.Numerics;
using System.Reflection;

namespace Chainfist.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on humanoid bones: one state at a time, jumps without
/// cross-fade (<see cref="Play"/>), transitions on triggers, bools, floats and exit times (which may
/// cross-fade), clip events that call methods of this object's components by name, and state behaviours
/// told of entry and exit. A disabled animator leaves the bones where they are (to physics, say);
/// enabling it again starts over from the default state.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? runtimeAnimatorController;
    /// <summary>The bound humanoid bones, indexed by <see cref="HumanBodyBones"/>.</summary>
    public Transform?[] humanBones = new Transform?[HumanBones.Count];
    /// <summary>Overall playback speed.</summary>
    public float speed = 1f;

    /// <summary>
    /// The controller that _params and _bindings were built for. When runtimeAnimatorController
    /// differs from it, the next call to EnsureController rebuilds both.
    /// </summary>
    private AnimatorController? _boundController;
    /// <summary>
    /// Holds every parameter type as a float: bools and triggers as 0 or 1, integers converted.
    /// Integers beyond 2^24 lose precision, so 16777217 reads back as 16777216.
    /// </summary>
    private float[] _params = Array.Empty<float>();
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    private Vector3[] _restPos = Array.Empty<Vector3>();
    /// <summary>
    /// Cleared by SetBone, after which the next Tick takes all rest poses again from whatever pose
    /// the bones then hold. Writing to humanBones directly does not clear it; call Rebind in that
    /// case.
    /// </summary>
    private bool _restCaptured;
    private AnimatorState? _current;
    /// <summary>
    /// Seconds spent in the current state, not wrapped when a clip loops, so that exit times above
    /// 1 can count loops. ClipTime wraps it for posing.
    /// </summary>
    private float _time;
    /// <summary>
    /// True from a state's entry until its first advance, so that an event lying exactly on the
    /// start time is not lost to FireRange's open lower bound.
    /// </summary>
    private bool _firstAdvance;
    /// <summary>
    /// The outgoing state of a cross-fade; null means no blend is running. Its exit callbacks wait
    /// until FinishBlend.
    /// </summary>
    private AnimatorState? _prev;
    private float _prevTime;
    private float _blendTime, _blendDuration;
    private AnimatorState? _pending;
    private float _pendingTime;
    /// <summary>
    /// Receivers found by reflection, cached per function name. The cache is dropped only when
    /// another controller is bound, so a component added after a name's first dispatch is not
    /// picked up before that.
    /// </summary>
    private Dictionary<string, EventBinding>? _bindings;
    private HashSet<string>? _warned;

    private sealed class EventBinding
    {
        public readonly List<Action> NoArg = new();
        public readonly List<Action<int>> IntArg = new();
        public readonly List<Action<float>> FloatArg = new();
        public readonly List<Action<string?>> StringArg = new();
        public readonly List<Action<AnimationEvent>> EventArg = new();
        public bool Any => NoArg.Count + IntArg.Count + FloatArg.Count + StringArg.Count + EventArg.Count > 0;
    }

    public void SetBone(HumanBodyBones bone, Transform? t) { humanBones[(int)bone] = t; _restCaptured = false; }
    public Transform? GetBoneTransform(HumanBodyBones bone) => (int)bone >= 0 && (int)bone < humanBones.Length ? humanBones[(int)bone] : null;
    public bool isHuman => humanBones[(int)HumanBodyBones.Hips] != null;

    public string? CurrentStateName => _current?.name;
    public float CurrentStateTime => _time;
    public bool IsInTransition(int layer = 0) => _prev != null;
    /// <summary>
    /// Searches the assigned controller directly, without binding it. The layer argument is not
    /// consulted.
    /// </summary>
    public bool HasState(int layer, int stateHash)
    {
        if (runtimeAnimatorController == null) return false;
        foreach (var s in runtimeAnimatorController.states) if (s.NameHash == stateHash) return true;
        return false;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) =>
        _current == null ? default : new AnimatorStateInfo(_current, _time, StateSpeed(_current));

    // ---- parameters ----------------------------------------------------------------------------

    public void SetFloat(string name, float value) { int i = Param(name); if (i >= 0) _params[i] = value; }
    public float GetFloat(string name) { int i = Param(name); return i >= 0 ? _params[i] : 0f; }
    public void SetBool(string name, bool value) { int i = Param(name); if (i >= 0) _params[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { int i = Param(name); return i >= 0 && _params[i] != 0f; }
    public void SetInteger(string name, int value) { int i = Param(name); if (i >= 0) _params[i] = value; }
    /// <summary>
    /// The cast truncates towards zero: a parameter set to 2.9 through SetFloat reads as 2.
    /// </summary>
    public int GetInteger(string name) { int i = Param(name); return i >= 0 ? (int)_params[i] : 0; }
    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) { int i = Param(name); if (i >= 0) _params[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name); if (i >= 0) _params[i] = 0f; }
    public bool IsTriggerSet(string name) => GetBool(name);

    /// <summary>
    /// Returns the parameter's index, or -1 so that setters do nothing and getters give their zero
    /// value. A missing controller is silent; an unknown name is logged once per animator, even if
    /// the controller changes later.
    /// </summary>
    private int Param(string name)
    {
        if (!EnsureController()) return -1;
        if (_boundController!.ParameterIndex.TryGetValue(name, out int i)) return i;
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name)) Log.Error($"Animator on '{gameObject.name}': parameter '{name}' does not exist");
        return -1;
    }

    private bool EnsureController()
    {
        var c = runtimeAnimatorController;
        if (c == null) return false;
        if (_boundController == c) return true;
        _boundController = c;
        c.Resolve();
        _params = new float[c.Parameters.Count];
        for (int i = 0; i < _params.Length; i++)
        {
            var p = c.Parameters[i];
            // Triggers start clear whatever their defaults say. Integers have no case of their own
            // and take defaultFloat.
            _params[i] = p.type == AnimatorControllerParameterType.Bool ? (p.defaultBool ? 1f : 0f) : p.type == AnimatorControllerParameterType.Trigger ? 0f : p.defaultFloat;
        }
        // The old controller's states are dropped here without exit callbacks.
        _current = null; _prev = null;
        // Without a default state nothing is pending, and Tick returns early until Play names a
        // state.
        _pending = c.defaultState == null ? null : c.FindState(c.defaultState);
        _pendingTime = 0f;
        _bindings = null;
        return true;
    }

    /// <summary>Takes the bones' current local poses as their rest poses.</summary>
    public void Rebind()
    {
        if (_restRot.Length != HumanBones.Count) { _restRot = new Quaternion[HumanBones.Count]; _restPos = new Vector3[HumanBones.Count]; }
        for (int b = 0; b < HumanBones.Count; b++)
        {
            var t = humanBones[b];
            // Unbound bones get neutral values only to keep the arrays aligned with the bone
            // indices; ApplyPose skips them.
            _restRot[b] = t?.localRotation ?? Quaternion.Identity;
            _restPos[b] = t?.localPosition ?? Vector3.Zero;
        }
        _restCaptured = true;
    }

    // ---- playback ------------------------------------------------------------------------------

    /// <summary>Jumps to a state without cross-fade; applied at the animator's next update.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        // Binding must come before the request is stored, because it overwrites _pending with the
        // default state.
        if (!EnsureController()) return;
        var s = _boundController!.FindState(stateName);
        if (s == null)
        {
            Log.Error($"Animator on '{gameObject.name}': state '{stateName}' could not be found");
            return;
        }
        _pending = s;
        // Converts a fraction of the clip to seconds: 0.5 on a 2 second clip gives 1. Negative or
        // non-finite input, or a state without a clip, starts at 0. Values above 1 are kept, and
        // ClipTime wraps or clamps them.
        _pendingTime = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) * (s.motion?.length ?? 0f) : 0f;
    }

    protected internal override void OnEnable()
    {
        // A re-enabled animator starts over from its default state, as after a ragdoll.
        if (EnsureController() && _current != null)
        {
            // Reached only once a state has been entered. Before that, a pending default or an
            // earlier Play request has to survive the enabling.
            _pending = _boundController!.defaultState == null ? null : _boundController.FindState(_boundController.defaultState);
            _pendingTime = 0f;
        }
    }

    protected internal override void Update() => Tick(Time.deltaTime);

    /// <summary>Advances playback by <paramref name="dt"/> seconds and poses the bones.</summary>
    public void Tick(float dt)
    {
        if (!EnsureController()) return;
        if (!_restCaptured) Rebind();
        // Entering the state before the clock moves lets this same tick play its first stretch and
        // fire its opening events.
        ApplyPending();
        var cur = _current;
        if (cur == null) return;

        float from = _time;
        _time += dt * StateSpeed(cur);
        // Fired before transitions are checked, so a parameter set by an event handler can trigger
        // a transition in this tick.
        FireEvents(cur, from, _time, _firstAdvance);
        _firstAdvance = false;

        // A state requested by an event handler is entered now and posed at its start time. It
        // takes precedence over the blend and over transitions, which are not evaluated while a
        // blend runs.
        if (_pending != null) ApplyPending();
        else if (_prev != null)
        {
            _prevTime += dt * StateSpeed(_prev);
            // The blend runs on plain dt, not on state speed, so a 0.2 second fade lasts 0.2
            // seconds of tick time even if both states play at double speed.
            _blendTime += dt;
            if (_blendTime >= _blendDuration) FinishBlend();
        }
        else EvaluateTransitions();

        if (_current != null)
        {
            var info = new AnimatorStateInfo(_current, _time, StateSpeed(_current));
            var bs = _current.behaviours;
            for (int i = 0; i < bs.Count; i++)
            {
                try { bs[i].OnStateUpdate(this, info, 0); } catch (Exception ex) { Log.Exception(ex, $"{bs[i].GetType().Name}.OnStateUpdate"); }
            }
        }
        ApplyPose();
    }

    /// <summary>
    /// Multiplies state speed, animator speed and the optional parameter: 1.5 × 2 × 0.5 gives 1.5.
    /// An unknown parameter name leaves the product unchanged. A negative result runs the clock
    /// backwards.
    /// </summary>
    private float StateSpeed(AnimatorState s)
    {
        float v = s.speed * speed;
        if (s.speedParameter != null && _boundController!.ParameterIndex.TryGetValue(s.speedParameter, out int i)) v *= _params[i];
        return v;
    }

    private bool Mirrored(AnimatorState s) =>
        s.mirrorParameter != null && _boundController!.ParameterIndex.TryGetValue(s.mirrorParameter, out int i) && _params[i] != 0f;

    private void ApplyPending()
    {
        // Entry callbacks may ask for yet another state; follow a few such hops, then wait a frame.
        for (int hop = 0; hop < 4 && _pending != null; hop++)
        {
            var next = _pending;
            float t = _pendingTime;
            // Cleared before the callbacks run, so that a Play made inside them leaves a new
            // request for the next hop instead of being erased.
            _pending = null;
            // Ends a running fade first, so the older state hears its exit before the current one
            // does.
            if (_prev != null) FinishBlend();
            var old = _current;
            if (old != null) NotifyExit(old, _time);
            _current = next;
            // Set before NotifyEnter, which reports this time to the behaviours.
            _time = t;
            _firstAdvance = true;
            NotifyEnter(next);
        }
    }

    private void FinishBlend()
    {
        var p = _prev;
        // Cleared before the callbacks, so they see no transition in progress and the state cannot
        // be exited twice.
        _prev = null;
        if (p != null) NotifyExit(p, _prevTime);
    }

    /// <summary>
    /// Takes the first ready transition and stops, so list order is priority and any-state
    /// transitions beat the state's own.
    /// </summary>
    private void EvaluateTransitions()
    {
        var c = _boundController!;
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Target == null || (t.Target == _current && !t.canTransitionToSelf)) continue;
            if (Ready(t, _current!)) { Begin(t); return; }
        }
        var own = _current!.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.Target != null && Ready(t, _current)) { Begin(t); return; }
        }
    }

    /// <summary>
    /// With an exit time, conditions are optional and all that exist must also hold. Without one,
    /// at least one condition is required; otherwise the transition would fire as soon as the state
    /// was entered.
    /// </summary>
    private bool Ready(AnimatorStateTransition t, AnimatorState from)
    {
        if (t.hasExitTime)
        {
            float len = from.motion?.length ?? 0f;
            // A state without a clip counts as finished, so any exit time up to 1 is met at once.
            float n = len > 0f ? _time / len : 1f;
            // Below 1, the exit time is a position within the current loop: 5 seconds into a 2
            // second clip, 2.5 becomes 0.5, which does not yet meet 0.75. From 1 upwards the total
            // is kept, so 2 means two full loops.
            if (from.motion != null && from.motion.isLooping && t.exitTime < 1f) n -= MathF.Floor(n);
            if (n < t.exitTime) return false;
        }
        else if (t.conditions.Count == 0) return false;
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var cond = conds[i];
            // A condition on an unknown parameter blocks its transition instead of being ignored.
            if (!_boundController!.ParameterIndex.TryGetValue(cond.parameter, out int pi)) return false;
            float v = _params[pi];
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.threshold,
                AnimatorConditionMode.Less => v < cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(AnimatorStateTransition t)
    {
        var c = _boundController!;
        // Uses up the triggers this transition names, before any callback, so a trigger set again
        // during entry or exit stays set.
        foreach (var cond in t.conditions)
            if (c.ParameterIndex.TryGetValue(cond.parameter, out int pi) && c.Parameters[pi].type == AnimatorControllerParameterType.Trigger)
                _params[pi] = 0f;
        var from = _current!;
        var to = t.Target!;
        if (t.duration > 0f)
        {
            // The outgoing state keeps its own clock and hears its exit when the fade ends, thus
            // after the new state's entry. Without a duration, exit comes before entry.
            _prev = from; _prevTime = _time;
            _blendTime = 0f; _blendDuration = t.duration;
        }
        else NotifyExit(from, _time);
        _current = to;
        _time = 0f;
        _firstAdvance = true;
        NotifyEnter(to);
    }

    private void NotifyEnter(AnimatorState s)
    {
        var info = new AnimatorStateInfo(s, _time, StateSpeed(s));
        var bs = s.behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            // Caught per behaviour, so one that throws stops neither the others nor playback.
            try { bs[i].OnStateEnter(this, info, 0); } catch (Exception ex) { Log.Exception(ex, $"{bs[i].GetType().Name}.OnStateEnter"); }
        }
    }

    /// <summary>
    /// Takes the time as an argument because the leaving state may have run on _time or, after a
    /// fade, on _prevTime.
    /// </summary>
    private void NotifyExit(AnimatorState s, float time)
    {
        var info = new AnimatorStateInfo(s, time, StateSpeed(s));
        var bs = s.behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            try { bs[i].OnStateExit(this, info, 0); } catch (Exception ex) { Log.Exception(ex, $"{bs[i].GetType().Name}.OnStateExit"); }
        }
    }

    // ---- events --------------------------------------------------------------------------------

    private void FireEvents(AnimatorState s, float from, float to, bool first)
    {
        var clip = s.motion;
        // Backward playback fires no events.
        if (clip == null || clip.events.Count == 0 || to < from) return;
        if (!clip.isLooping)
        {
            FireRange(clip, from, to, first);
            return;
        }
        float len = clip.length;
        float seg = from;
        // Splits the advance at loop boundaries. With a 1 second clip going from 0.8 to 2.3, the
        // ranges are 0.8–1, 0–1 and 0–0.3. At most eight pieces are handled per tick; events in a
        // longer advance's remainder are skipped.
        for (int guard = 0; guard < 8 && seg < to; guard++)
        {
            float cycle = MathF.Floor(seg / len);
            float end = MathF.Min(to, (cycle + 1f) * len);
            float a = seg - cycle * len, b = end - cycle * len;
            // Ranges that begin a new loop include their start, so an event at time 0 fires when
            // the clip wraps within the advance.
            FireRange(clip, a, b, first || (a <= 0f && seg > from));
            if (_pending != null) return;
            first = false;
            seg = end;
        }
    }

    private void FireRange(AnimationClip clip, float a, float b, bool includeStart)
    {
        var evs = clip.events;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            // The range excludes its start and includes its end, so an event at 0.5 fires in the
            // tick from 0.4 to 0.5 and not again in the one from 0.5 to 0.6.
            bool hit = (e.time > a && e.time <= b) || (includeStart && e.time >= a && e.time <= b);
            if (!hit) continue;
            Dispatch(e);
            // Once a handler requests another state or disables the animator, the remaining events
            // of this range are dropped.
            if (_pending != null || !isActiveAndEnabled) return;
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        _bindings ??= new Dictionary<string, EventBinding>(StringComparer.Ordinal);
        if (!_bindings.TryGetValue(e.functionName, out var bind))
        {
            bind = Bind(e.functionName);
            // Stored even when empty, so the search and the missing receiver error happen once per
            // name.
            _bindings[e.functionName] = bind;
            if (!bind.Any) Log.Error($"AnimationEvent '{e.functionName}' on '{gameObject.name}' has no receiver");
        }
        // Receivers are called grouped by signature, not in component order: parameterless ones
        // across all components first, then int, float, string and event.
        for (int i = 0; i < bind.NoArg.Count; i++) Guard(bind.NoArg[i], e);
        for (int i = 0; i < bind.IntArg.Count; i++) { try { bind.IntArg[i](e.intParameter); } catch (Exception ex) { Log.Exception(ex, e.functionName); } }
        for (int i = 0; i < bind.FloatArg.Count; i++) { try { bind.FloatArg[i](e.floatParameter); } catch (Exception ex) { Log.Exception(ex, e.functionName); } }
        for (int i = 0; i < bind.StringArg.Count; i++) { try { bind.StringArg[i](e.stringParameter); } catch (Exception ex) { Log.Exception(ex, e.functionName); } }
        for (int i = 0; i < bind.EventArg.Count; i++) { try { bind.EventArg[i](e); } catch (Exception ex) { Log.Exception(ex, e.functionName); } }
    }

    private static void Guard(Action a, AnimationEvent e)
    {
        try { a(); } catch (Exception ex) { Log.Exception(ex, e.functionName); }
    }

    /// <summary>
    /// Walks each component from its most derived class upwards and stops at the first class
    /// declaring a usable method, so an overridden method is bound once. Going level by level with
    /// DeclaredOnly also finds private methods of base classes, which reflection on the derived
    /// type leaves out.
    /// </summary>
    private EventBinding Bind(string functionName)
    {
        var b = new EventBinding();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in gameObject.Components)
        {
            if (c is Transform || c == this) continue;
            for (var type = c.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            {
                MethodInfo? chosen = null;
                foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != functionName || m.ReturnType != typeof(void) || m.IsGenericMethod) continue;
                    var ps = m.GetParameters();
                    if (ps.Length > 1) continue;
                    // Prefer a method that takes the event's argument over a parameterless one.
                    if (chosen == null || ps.Length == 1) chosen = m;
                }
                if (chosen == null) continue;
                // The parameter type must match exactly. A chosen method with some other type,
                // such as bool, binds nothing, and the base classes are not searched further.
                var p = chosen.GetParameters();
                if (p.Length == 0) b.NoArg.Add(chosen.CreateDelegate<Action>(c));
                else if (p[0].ParameterType == typeof(int)) b.IntArg.Add(chosen.CreateDelegate<Action<int>>(c));
                else if (p[0].ParameterType == typeof(float)) b.FloatArg.Add(chosen.CreateDelegate<Action<float>>(c));
                else if (p[0].ParameterType == typeof(string)) b.StringArg.Add(chosen.CreateDelegate<Action<string?>>(c));
                else if (p[0].ParameterType == typeof(AnimationEvent)) b.EventArg.Add(chosen.CreateDelegate<Action<AnimationEvent>>(c));
                break;
            }
        }
        return b;
    }

    // ---- pose ----------------------------------------------------------------------------------

    private void ApplyPose()
    {
        var cur = _current!;
        bool mirror = Mirrored(cur);
        float t = ClipTime(cur, _time);
        var prev = _prev;
        bool prevMirror = prev != null && Mirrored(prev);
        float pt = prev != null ? ClipTime(prev, _prevTime) : 0f;
        // The incoming state's share, rising linearly: 0.05 seconds into a 0.2 second fade gives
        // 0.25.
        float w = prev != null && _blendDuration > 0f ? MathX.Clamp01(_blendTime / _blendDuration) : 1f;

        for (int b = 0; b < HumanBones.Count; b++)
        {
            var tr = humanBones[b];
            if (tr == null) continue;
            // A bone the clip has no curve for samples as identity and so returns to rest, instead
            // of keeping what an earlier state left there.
            var q = Sample(cur.motion, (HumanBodyBones)b, t, mirror);
            if (prev != null) q = Quaternion.Slerp(Sample(prev.motion, (HumanBodyBones)b, pt, prevMirror), q, w);
            // The rest rotation goes on the left, so the clip's rotation acts in the bone's own
            // rest frame. Swapping the factors would turn it about the parent's axes.
            tr.localRotation = _restRot[b] * q;
            // Rewritten each tick, which undoes displacement from elsewhere, such as physics while
            // the animator was disabled.
            tr.localPosition = _restPos[b];
        }
        var hips = humanBones[(int)HumanBodyBones.Hips];
        if (hips != null)
        {
            var off = Root(cur.motion, t, mirror);
            if (prev != null) off = Vector3.Lerp(Root(prev.motion, pt, prevMirror), off, w);
            // Has to follow the loop, which has just put the hips back at their rest position.
            hips.localPosition = _restPos[(int)HumanBodyBones.Hips] + off;
        }
    }

    private static float ClipTime(AnimatorState s, float time)
    {
        var clip = s.motion;
        if (clip == null) return 0f;
        // The remainder keeps the sign of time, so -0.25 in a 1 second clip becomes 0.75. Clips
        // that do not loop hold their first or last pose instead.
        if (clip.isLooping) { float r = time % clip.length; return r < 0f ? r + clip.length : r; }
        return Math.Clamp(time, 0f, clip.length);
    }

    private static Quaternion Sample(AnimationClip? clip, HumanBodyBones bone, float t, bool mirror)
    {
        if (clip == null) return Quaternion.Identity;
        // A mirrored pose reads the opposite side's curve, which is then reflected below. Doing
        // only one of the two would give a wrong pose.
        var src = mirror ? HumanBones.Mirrored(bone) : bone;
        if (!clip.TrySampleRotation(src, t, out var q)) return Quaternion.Identity;
        // Reflecting across the body's mid plane (x → −x) flips the rotation's y and z parts.
        return mirror ? new Quaternion(q.X, -q.Y, -q.Z, q.W) : q;
    }

    private static Vector3 Root(AnimationClip? clip, float t, bool mirror)
    {
        if (clip == null || !clip.HasRootMotion) return Vector3.Zero;
        var v = clip.SampleRoot(t);
        // The same reflection as for rotations, but a position only changes sign along x.
        return mirror ? new Vector3(-v.X, v.Y, v.Z) : v;
    }
}
