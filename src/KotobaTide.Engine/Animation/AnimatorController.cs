namespace KotobaTide.Engine.Animation;

/// <summary>The named states of an animator and the triggers that lead to them.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);

    /// <summary>State played when the animator starts, if any.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyCollection<string> StateNames => _states.Keys;

    /// <summary>Defines (or replaces) a state and returns it for adding tracks and events.</summary>
    public AnimationClip State(string name, float length, bool loop = false)
    {
        var clip = new AnimationClip(name, length, loop);
        _states[name] = clip;
        return clip;
    }

    /// <summary>Setting <paramref name="trigger"/> plays <paramref name="state"/>.</summary>
    public AnimatorController Trigger(string trigger, string state)
    {
        _triggers[trigger] = state;
        return this;
    }

    public AnimationClip? Find(string state) => _states.GetValueOrDefault(state);

    public string? StateForTrigger(string trigger) => _triggers.GetValueOrDefault(trigger);
}
