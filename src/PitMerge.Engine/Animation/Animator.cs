namespace PitMerge.Engine.Animation;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public readonly record struct AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type);

/// <summary>
/// A state of the animator's one layer: its clip's length in seconds and the state that follows
/// when the clip has played (none: the state holds its last pose).
/// </summary>
public readonly record struct AnimatorState(string Name, float Length, string? Next);

/// <summary>
/// Named animation parameters (floats, integers, flags, triggers) that effect code sets and reads;
/// templates declare which parameters an entity's animation understands. It also runs a chain of
/// timed states on layer 0: the first state added is the entry state, and each state moves on to
/// its next one when its clip has played (at <see cref="Speed"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    readonly List<AnimatorControllerParameter> _parameters = new();
    readonly Dictionary<string, float> _values = new();
    readonly HashSet<string> _triggers = new();
    readonly List<AnimatorState> _states = new();
    int _current = -1;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public float Speed { get; set; } = 1f;

    public void AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (_parameters.Exists(p => p.Name == name)) return;
        _parameters.Add(new AnimatorControllerParameter(name, type));
    }

    public void SetFloat(string name, float value) => _values[name] = value;
    public float GetFloat(string name) => _values.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _values[name] = value;
    public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _values[name] = value ? 1f : 0f;
    public bool GetBool(string name) => _values.GetValueOrDefault(name) != 0f;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    /// <summary>True once for a set trigger, which it then clears.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    // States ------------------------------------------------------------------------------------

    /// <summary>Adds a state; the first one added is where the animator starts.</summary>
    public void AddState(string name, float length, string? next = null)
    {
        _states.Add(new AnimatorState(name, length, next));
        if (_current < 0) { _current = 0; StateTime = 0; }
    }

    /// <summary>The state layer 0 is in (null without states).</summary>
    public string? CurrentStateName(int layer = 0) => layer == 0 && _current >= 0 ? _states[_current].Name : null;

    public bool IsInState(string name, int layer = 0) => CurrentStateName(layer) == name;

    /// <summary>Seconds (at the animator's speed) spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Jumps to a state and plays it from its start (an unknown name changes nothing).</summary>
    public void Play(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return;
        _current = i;
        StateTime = 0;
    }

    protected override void Update()
    {
        if (_current < 0) return;
        StateTime += Time.DeltaTime * Speed;
        // A long frame may pass through several short states.
        for (int guard = 0; guard < _states.Count; guard++)
        {
            var s = _states[_current];
            if (s.Next == null || StateTime < s.Length) return;
            int next = IndexOf(s.Next);
            if (next < 0) return;
            StateTime -= s.Length;
            _current = next;
        }
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Name == name) return i;
        return -1;
    }
}
