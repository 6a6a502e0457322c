namespace Chainfist.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public bool defaultBool;
}

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4 }

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>A move from a state (or from any state) to <see cref="destination"/> once its conditions hold.</summary>
public sealed class AnimatorStateTransition
{
    public string destination = "";
    public readonly List<AnimatorCondition> conditions = new();
    /// <summary>When set, the transition also waits until the source has played this fraction of its clip.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration;
    /// <summary>Only for any-state transitions: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
    internal AnimatorState? Target;
}

/// <summary>One named state: a clip, its speed and the behaviours told when it is entered and left.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public string tag = "";
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>Float parameter multiplying the speed, or null.</summary>
    public string? speedParameter;
    /// <summary>Bool parameter that mirrors the clip left to right, or null.</summary>
    public string? mirrorParameter;
    public readonly List<StateMachineBehaviour> behaviours = new();
    public readonly List<AnimatorStateTransition> transitions = new();
    internal int NameHash;

    public AnimatorStateTransition AddTransition(string destination, float duration = 0f) =>
        AddTo(transitions, destination, duration);

    internal static AnimatorStateTransition AddTo(List<AnimatorStateTransition> list, string destination, float duration)
    {
        var t = new AnimatorStateTransition { destination = destination, duration = duration };
        list.Add(t);
        return t;
    }
}

/// <summary>
/// The states, parameters and transitions every animator that plays it shares. Behaviours belong to the
/// controller, so all animators playing it share them (they are told which animator calls).
/// </summary>
public sealed class AnimatorController
{
    public string name;
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _stateList = new();
    internal readonly List<AnimatorControllerParameter> Parameters = new();
    internal readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public string? defaultState;
    private bool _resolved;

    public AnimatorController(string name) { this.name = name; }

    public IReadOnlyList<AnimatorState> states => _stateList;
    public IReadOnlyList<AnimatorControllerParameter> parameters => Parameters;

    /// <summary>Every distinct clip of the controller's states.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in _stateList) if (s.motion != null && !list.Contains(s.motion)) list.Add(s.motion);
            return list.ToArray();
        }
    }

    public AnimatorState AddState(string stateName, AnimationClip? clip)
    {
        if (_states.ContainsKey(stateName)) throw new ArgumentException($"Controller '{name}' already has a state '{stateName}'");
        var s = new AnimatorState { name = stateName, motion = clip, NameHash = StringToHash(stateName) };
        _states[stateName] = s;
        _stateList.Add(s);
        defaultState ??= stateName;
        _resolved = false;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(string destination, float duration = 0f)
    {
        _resolved = false;
        return AnimatorState.AddTo(anyStateTransitions, destination, duration);
    }

    public void AddParameter(string paramName, AnimatorControllerParameterType type, float defaultFloat = 0f, bool defaultBool = false)
    {
        if (ParameterIndex.ContainsKey(paramName)) return;
        ParameterIndex[paramName] = Parameters.Count;
        Parameters.Add(new AnimatorControllerParameter { name = paramName, type = type, defaultFloat = defaultFloat, defaultBool = defaultBool });
    }

    public AnimatorState? FindState(string stateName) => _states.TryGetValue(stateName, out var s) ? s : null;

    public static int StringToHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in s) h = (h ^ c) * 16777619;
            return h;
        }
    }

    /// <summary>Links transitions to their states; a transition to a missing state is reported once.</summary>
    internal void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        foreach (var t in anyStateTransitions) Link(t);
        foreach (var s in _stateList) foreach (var t in s.transitions) Link(t);
    }

    private void Link(AnimatorStateTransition t)
    {
        t.Target = FindState(t.destination);
        if (t.Target == null) Log.Error($"Animator controller '{name}': transition to missing state '{t.destination}'");
    }
}

/// <summary>What a state behaviour is told about the state it sits on.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int fullPathHash;
    public readonly string name;
    public readonly float length;
    public readonly float normalizedTime;
    public readonly float speed;
    public readonly string tag;

    internal AnimatorStateInfo(AnimatorState s, float time, float speed)
    {
        fullPathHash = s.NameHash;
        name = s.name;
        tag = s.tag;
        length = s.motion?.length ?? 0f;
        normalizedTime = length > 0f ? time / length : 0f;
        this.speed = speed;
    }

    public bool IsName(string n) => name == n;
    public bool IsTag(string t) => tag == t;
}

/// <summary>Attached to animator states; told when an animator enters or leaves them.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
