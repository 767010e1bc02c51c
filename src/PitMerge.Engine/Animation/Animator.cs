namespace PitMerge.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public readonly record struct AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type);

/// <summary>
/// Named animation parameters (floats, integers, flags, triggers) that effect code sets and reads;
/// templates declare which parameters an entity's animation understands.
/// </summary>
public sealed class Animator : Component
{
    readonly List<AnimatorControllerParameter> _parameters = new();
    readonly Dictionary<string, float> _values = new();
    readonly HashSet<string> _triggers = new();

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
}
