using KotobaTide.Engine.Tweening;

namespace KotobaTide.Engine.Animation;

/// <summary>
/// One animator state defined in code: what it moves or fades over time (tracks) and what it
/// shows, hides or calls at given times (events). A track holds its first value before it
/// starts and its last value after it ends, so a state always fully sets what it animates.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    internal readonly List<ClipTrack> Tracks = [];
    internal readonly List<ClipEvent> Events = [];

    public string Name { get; } = name;
    public float Length { get; } = Math.Max(0f, length);
    public bool Loop { get; } = loop;

    /// <summary>Animates a value from <paramref name="start"/> for <paramref name="duration"/> seconds; <paramref name="apply"/> gets 0 to 1.</summary>
    public AnimationClip Track(float start, float duration, Action<float> apply, Ease ease = Ease.Linear)
    {
        Tracks.Add(new ClipTrack(start, duration, apply, ease));
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the state's time passes <paramref name="time"/> (at 0: when played).</summary>
    public AnimationClip At(float time, Action action)
    {
        Events.Add(new ClipEvent(time, action));
        return this;
    }

    internal void ApplyTracks(float time)
    {
        foreach (var track in Tracks)
        {
            var k = track.Duration <= 0f ? (time >= track.Start ? 1f : 0f) : Math.Clamp((time - track.Start) / track.Duration, 0f, 1f);
            track.Apply(Easing.Evaluate(track.Ease, k));
        }
    }

    internal sealed record ClipTrack(float Start, float Duration, Action<float> Apply, Ease Ease);

    internal sealed record ClipEvent(float Time, Action Action);
}
