namespace KotobaTide.Engine.Audio;

/// <summary>
/// One voice of a synthesised sound: an oscillator whose pitch glides from <see cref="Frequency"/>
/// to <see cref="EndFrequency"/>, shaped by an attack-decay-sustain-release envelope and a simple
/// low-pass and high-pass filter, placed at <see cref="Start"/> seconds into the sound.
/// </summary>
public readonly record struct Tone
{
    public Waveform Wave { get; init; }
    public float Frequency { get; init; }

    /// <summary>Pitch at the end of the tone; 0 keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }

    public float Start { get; init; }
    public float Duration { get; init; }
    public float Attack { get; init; }
    public float Decay { get; init; }

    /// <summary>Level held after the decay, as a share of the peak.</summary>
    public float Sustain { get; init; }

    public float Release { get; init; }
    public float Volume { get; init; }

    /// <summary>Cut-off of the low-pass filter in Hz; 0: no filter.</summary>
    public float LowPass { get; init; }

    /// <summary>Cut-off of the high-pass filter in Hz; 0: no filter.</summary>
    public float HighPass { get; init; }

    /// <summary>Depth of a pitch wobble as a share of the frequency, at <see cref="VibratoRate"/> Hz.</summary>
    public float Vibrato { get; init; }

    public float VibratoRate { get; init; }

    /// <summary>Share of the cycle spent high, for <see cref="Waveform.Square"/>.</summary>
    public float Duty { get; init; }

    /// <summary>Seed of <see cref="Waveform.Noise"/>.</summary>
    public uint Seed { get; init; }

    /// <summary>A tone with the usual short envelope: 5 ms attack, no decay, full sustain, 30 ms release.</summary>
    public static Tone Of(Waveform wave, float frequency, float start, float duration, float volume) => new()
    {
        Wave = wave,
        Frequency = frequency,
        Start = start,
        Duration = duration,
        Volume = volume,
        Attack = 0.005f,
        Sustain = 1,
        Release = 0.03f,
        Duty = 0.5f,
        Seed = 1,
    };

    /// <summary>Total length including the release tail.</summary>
    public float End => Start + Duration + Release;
}
