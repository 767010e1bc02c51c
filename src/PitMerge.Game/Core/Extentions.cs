namespace PitMerge.Game.Core;

public static class Extentions
{
    /// <summary>True when the animator declares a parameter of that name and type; false for an absent or empty name.</summary>
    public static bool HasParameterOfType(this Animator? animator, string? name, AnimatorControllerParameterType type)
    {
        if (animator == null || string.IsNullOrEmpty(name)) return false;
        foreach (var p in animator.Parameters)
            if (p.Type == type && p.Name == name) return true;
        return false;
    }
}
