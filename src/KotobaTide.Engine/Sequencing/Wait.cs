namespace KotobaTide.Engine.Sequencing;

/// <summary>What a sequence waits for before its next step.</summary>
public abstract class Wait
{
    /// <summary>Waits for the next frame.</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Waits <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realtime: false);

    /// <summary>Waits <paramref name="seconds"/> of real time, unaffected by the time scale; like all game time it stands still in the background.</summary>
    public static Wait Realtime(float seconds) => new SecondsWait(seconds, realtime: true);

    /// <summary>Waits until <paramref name="condition"/> is true, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Waits until another sequence has finished.</summary>
    public static Wait For(SequenceHandle other) => new UntilWait(() => !other.IsRunning);

    internal sealed class FrameWait : Wait
    {
    }

    internal sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        public float Duration { get; } = seconds;
        public bool IsRealtime { get; } = realtime;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
