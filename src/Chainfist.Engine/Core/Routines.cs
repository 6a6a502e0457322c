/*
 * Runs iterator routines and delayed calls for one Runtime, whose Step drives both. Starting a
 * routine advances it to its first wait; RoutineScheduler.Tick then polls that wait and advances
 * the routine again once it is met. Step ticks the scheduler twice a frame, after updates and
 * again after late updates, the second time only for routines waiting on WaitForEndOfFrame.
 * DelayedCalls ticks between the two. Both keep plain lists that callbacks may extend during a
 * tick, so stopping or cancelling only sets a flag and removal waits until the loop is over.
 */
using System.Collections;
using System.Reflection;

namespace Chainfist.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes at the end of the current frame, after late updates.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>
/// Holds a routine until the predicate returns true. The scheduler polls it at most once a frame,
/// so a condition that is true only briefly between polls is missed.
/// </summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>An operation that completes over frames (scene loads, unloads).</summary>
public class AsyncOperation : YieldInstruction
{
    public float progress { get; protected internal set; }
    public bool isDone { get; protected internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public GameEvent<AsyncOperation> completed = new("AsyncOperation.completed");

    /// <summary>
    /// Sets the state before raising the event, so handlers already read the operation as done.
    /// Waiting routines don't use the event: they poll isDone on their next tick.
    /// </summary>
    protected internal void Finish()
    {
        progress = 1f;
        isDone = true;
        completed.Invoke(this);
    }
}

/// <summary>A running frame-stepped routine.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Component Owner;
    /// <summary>
    /// The body at the bottom and the nested iterators it yielded above it; only the top one is
    /// stepped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// The last yielded value, or null when the routine just waits for the next frame.
    /// </summary>
    internal object? Waiting;
    /// <summary>
    /// Measured on scaled or unscaled time, depending on which wait set it.
    /// </summary>
    internal float ResumeAt;
    /// <summary>
    /// Keeps the main pass from stepping a routine twice in one frame, for instance right after
    /// Start has run it.
    /// </summary>
    internal int LastStepFrame = -1;
    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator body) { Owner = owner; Stack.Push(body); }
}

/// <summary>Runs routines after the frame's updates on scaled time.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Set when a routine ends, so that a tick sweeps the list only when there is something to
    /// remove. Removing at once would shift the indexes under a running Tick.
    /// </summary>
    private bool _dirty;

    internal RoutineScheduler(Runtime rt) { _rt = rt; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        // The returned routine is already done and its body never ran, so a routine that yields on
        // it goes on instead of waiting forever.
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Routine could not be started because '{owner.name}' is inactive");
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        r.LastStepFrame = _rt.Time.FrameCount;
        Advance(r); // runs to its first yield at once
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (ReferenceEquals(_routines[i].Owner, owner) && !_routines[i].IsDone) { _routines[i].IsDone = true; _dirty = true; }
    }

    internal void Tick(bool endOfFrame)
    {
        int frame = _rt.Time.FrameCount;
        // Routines started during this pass lie beyond n. They have already run to their first
        // yield and wait for a later pass.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            // An inactive object ends its routines rather than pausing them; activating it again
            // doesn't resume them.
            if (r.Owner._destroyed || !r.Owner._gameObject._activeInHierarchy) { r.IsDone = true; _dirty = true; continue; }
            bool wantsEnd = r.Waiting is WaitForEndOfFrame;
            if (wantsEnd != endOfFrame) continue;
            // End-of-frame waits are exempt, so a routine stepped in the main pass can yield
            // WaitForEndOfFrame and resume later in the same frame.
            if (!wantsEnd && r.LastStepFrame == frame) continue;
            if (!Ready(r)) continue;
            r.LastStepFrame = frame;
            var meter = _rt.Meter;
            long since = meter != null ? AllocationMeter.Now() : 0;
            // Taken before Advance, which may pop this iterator off the stack.
            var body = meter != null && r.Stack.Count > 0 ? r.Stack.Peek() : null;
            Advance(r);
            meter?.Add(r.Owner, "routine", since, body);
        }
        if (_dirty && !endOfFrame) { _routines.RemoveAll(x => x.IsDone); _dirty = false; }
        else if (_dirty && endOfFrame) { _routines.RemoveAll(x => x.IsDone); _dirty = false; }
    }

    /// <summary>
    /// A wait on another routine can end in the same pass if that routine stands earlier in the
    /// list; if it stands later, the wait ends a frame later. Yielded values of unknown type count
    /// as ready, so they wait like null.
    /// </summary>
    private bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return _rt.Time.Time >= r.ResumeAt;
            case WaitForSecondsRealtime: return _rt.Time.UnscaledTime >= r.ResumeAt;
            case WaitForEndOfFrame: return true;
            case WaitUntil wu: return Eval(r, wu.Predicate, true);
            case WaitWhile ww: return !Eval(r, ww.Predicate, false);
            case AsyncOperation op: return op.isDone;
            case Routine other: return other.IsDone;
            default: return true;
        }
    }

    /// <summary>
    /// A throwing predicate ends the routine and yields false. WaitWhile negates that to true, but
    /// the Advance that follows sees IsDone and leaves the body alone.
    /// </summary>
    private bool Eval(Routine r, Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception ex) { Log.Exception(ex, $"{r.Owner} routine wait condition"); r.IsDone = true; _dirty = true; return false; }
    }

    /// <summary>
    /// Steps the top iterator until something yields a wait, the stack empties or the routine is
    /// stopped. An exception ends the whole routine; outer iterators get no chance to catch it.
    /// </summary>
    private void Advance(Routine r)
    {
        r.Waiting = null;
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{r.Owner} routine");
                r.IsDone = true; _dirty = true;
                return;
            }
            // The body may have stopped its own routine during MoveNext; whatever it yielded is
            // then dropped.
            if (r.IsDone) return;
            // A finished nested iterator hands back to its parent within the same frame.
            if (!moved) { r.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested: r.Stack.Push(nested); continue;
                // Counted from the current frame, so overshoot adds up: a 0.5 s wait that was due
                // at 2.5 but resumed at 2.51 makes the next one due at 3.01.
                case WaitForSeconds w: r.ResumeAt = _rt.Time.Time + w.Seconds; break;
                case WaitForSecondsRealtime w: r.ResumeAt = _rt.Time.UnscaledTime + w.Seconds; break;
            }
            r.Waiting = y;
            // A satisfied wait on an already-finished routine or operation still costs a frame, as a yield does.
            return;
        }
        if (r.Stack.Count == 0) { r.IsDone = true; _dirty = true; }
    }
}

/// <summary>
/// Calls made after a delay of scaled time: a component's method by name (cancellable by name), or a typed
/// callback the component holds (cancellable by the same callback). Both kinds share one list, so they run in
/// the order they were made.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public Component Owner = null!;
        public string Name = "";
        /// <summary>
        /// Null for a typed call, which sets Action instead. Tick relies on exactly one of the two
        /// being set.
        /// </summary>
        public MethodInfo? Method;
        public Action? Action;
        public float At;
        /// <summary>
        /// Seconds between runs; zero or less means the call runs once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly Runtime _rt;
    private readonly List<Call> _calls = new();
    // Finished calls are kept for the next Invoke: a fight invokes a few a blow, and nothing outside holds one.
    private readonly Stack<Call> _free = new();
    /// <summary>
    /// Shared by all runtimes, hence the lock in Find. A null value records that the lookup failed,
    /// so a missing name is searched for only once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    internal DelayedCalls(Runtime rt) { _rt = rt; }

    /// <summary>
    /// Includes cancelled calls that a tick has yet to remove.
    /// </summary>
    public int Count => _calls.Count;

    internal void Add(Component owner, string name, float delay, float repeat)
    {
        var m = Find(owner.GetType(), name);
        if (m == null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        Push(owner, name, m, null, delay, repeat);
    }

    /// <summary>A typed call: no lookup by name, and a callback the owner keeps makes it allocate nothing.</summary>
    internal void Add(Component owner, Action action, float delay) => Push(owner, "", null, action, delay, -1f);

    /// <summary>
    /// Writes every field, because a reused call still carries its old time and a set Cancelled
    /// flag. A negative delay counts as zero, which makes the call due at the next Tick.
    /// </summary>
    private void Push(Component owner, string name, MethodInfo? method, Action? action, float delay, float repeat)
    {
        var call = _free.Count > 0 ? _free.Pop() : new Call();
        call.Owner = owner;
        call.Name = name;
        call.Method = method;
        call.Action = action;
        call.At = _rt.Time.Time + Math.Max(0f, delay);
        call.Repeat = repeat;
        call.Cancelled = false;
        _calls.Add(call);
    }

    internal void CancelTyped(Component owner, Action action)
    {
        // Delegate equality compares target and method, so a new delegate made from the same
        // method on the same object still matches.
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && c.Action != null && c.Action.Equals(action)) c.Cancelled = true;
    }

    internal bool IsInvokingTyped(Component owner, Action action)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Action != null && c.Action.Equals(action)) return true;
        return false;
    }

    internal void Cancel(Component owner, string? name)
    {
        // A null name cancels both kinds of call. With a name, typed calls are left out, as their
        // Name is just an empty string.
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (name == null || (c.Action == null && c.Name == name))) c.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (name == null || (c.Action == null && c.Name == name))) return true;
        return false;
    }

    internal void Tick()
    {
        float now = _rt.Time.Time;
        // Calls added by a callback wait for the next frame, even with no delay, so a method that
        // invokes itself again can't loop within one tick.
        int n = _calls.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner._destroyed) { c.Cancelled = true; any = true; continue; }
            if (now < c.At) continue;
            // Updated before the callback runs, so that IsInvoking reads false inside a one-time
            // call and a repeating call can cancel itself. Repeats are timed from the due time,
            // not the actual run: due at 1.0 with a repeat of 0.5 gives 1.5 and 2.0. A late call
            // runs once per tick until it catches up.
            if (c.Repeat > 0f) c.At += c.Repeat; else { c.Cancelled = true; any = true; }
            var meter = _rt.Meter;
            long since = meter != null ? AllocationMeter.Now() : 0;
            // An exception is logged and the loop goes on; a repeating call stays scheduled.
            try
            {
                if (c.Action != null) c.Action();
                else c.Method!.Invoke(c.Owner, null);
            }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{c.Owner}.{c.Name} (invoked)"); }
            catch (Exception ex) { Log.Exception(ex, $"{c.Owner}.{c.Action?.Method.Name ?? c.Name} (invoked)"); }
            meter?.Add(c.Owner, "delayed call", since, (object?)c.Action ?? c.Name);
        }
        if (any) RemoveCancelled();
    }

    // In order, as the calls were made; the removed ones are let go of their owner and kept for reuse.
    private void RemoveCancelled()
    {
        // Slides the kept calls forward over the gaps: of four calls with the second and fourth
        // cancelled, the first and third end at 0 and 1, and the last two slots are cut off.
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled) { _calls[kept++] = c; continue; }
            c.Owner = null!;
            c.Method = null;
            c.Action = null;
            _free.Push(c);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    private static MethodInfo? Find(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            // Walks from the concrete type up, so the most derived declaration wins. Looking at
            // one type at a time also finds private methods of base classes, which a single lookup
            // on the derived type would not return. Only overloads without parameters match.
            for (var x = t; x != null && m == null; x = x.BaseType)
                m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Methods[(t, name)] = m;
            return m;
        }
    }
}
