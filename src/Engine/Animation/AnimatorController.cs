namespace Engine.Animation;

/// <summary>The states an animator can play, looked up by hash; the first state is where it starts.</summary>
public sealed class AnimatorController : EngineObject
{
    readonly List<AnimatorState> states = new();

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState DefaultState => states.Count > 0 ? states[0] : null;

    public AnimatorState AddState(string name, AnimationClip clip, int? hash = null)
    {
        var s = new AnimatorState(name, clip, hash);
        states.Add(s);
        return s;
    }

    /// <summary>The first state with that hash, or none.</summary>
    public AnimatorState FindState(int hash)
    {
        foreach (var s in states) if (s.NameHash == hash) return s;
        return null;
    }
}
