namespace KotobaTide.Engine.Core;

/// <summary>The frame clock: scaled game time and real (unscaled) time, owned by the host.</summary>
public sealed class TimeInfo
{
    /// <summary>Longest frame the game is allowed to see, so a stall does not tunnel through triggers.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled duration of the last frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of the last frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started, also while the game stands still in the background.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds the game ran: the real clock, standing still while the app is in the background.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>
    /// The real clock at the game's time scale, running on while the game stands still in the background
    /// (under a full-window ad): the pace of someone at the screen, for whatever plays the player's part.
    /// </summary>
    public double PlayerTime { get; private set; }

    /// <summary>The game stood still in the last frame: the app was in the background.</summary>
    public bool IsFrozen { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Advances the clocks by one frame; a <paramref name="frozen"/> frame moves only the real and the player's clock.</summary>
    internal void Advance(float realDelta, bool frozen = false)
    {
        IsFrozen = frozen;
        UnscaledDeltaTime = Math.Min(Math.Max(realDelta, 0f), MaximumDeltaTime);
        DeltaTime = frozen ? 0f : UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        UnscaledTime += frozen ? 0f : UnscaledDeltaTime;
        PlayerTime += UnscaledDeltaTime * TimeScale;
        FrameCount++;
    }
}
