namespace KotobaTide.Engine.Audio;

/// <summary>
/// Renders tones into mono samples. Everything is computed from the tones alone (noise included,
/// from each tone's seed), so the same recipe always gives the same samples.
/// </summary>
public static class Synth
{
    /// <summary>Sample rate of every sound the game makes.</summary>
    public const int SampleRate = 22050;

    /// <summary>Highest absolute sample value after <see cref="Normalize"/>: a little headroom below full scale.</summary>
    public const float Headroom = 0.89f;

    /// <summary>Renders the tones into a new buffer long enough for the last release tail.</summary>
    public static float[] Render(ReadOnlySpan<Tone> tones, float minimumSeconds = 0)
    {
        var seconds = minimumSeconds;
        foreach (var tone in tones)
        {
            seconds = MathF.Max(seconds, tone.End);
        }

        var samples = new float[(int)MathF.Ceiling(seconds * SampleRate)];
        foreach (var tone in tones)
        {
            Mix(samples, tone);
        }

        return samples;
    }

    /// <summary>Adds one tone into <paramref name="samples"/>, wrapping around the end (for loops).</summary>
    public static void Mix(float[] samples, in Tone tone, bool wrap = false)
    {
        var first = (int)(tone.Start * SampleRate);
        var count = (int)(tone.Duration * SampleRate) + (int)(tone.Release * SampleRate);
        var endFrequency = tone.EndFrequency > 0 ? tone.EndFrequency : tone.Frequency;
        var low = OnePole(tone.LowPass);
        var high = OnePole(tone.HighPass);
        float lowState = 0, highState = 0;
        var noise = tone.Seed == 0 ? 0x9E3779B9u : tone.Seed;
        double phase = 0;

        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (index >= samples.Length)
            {
                if (!wrap)
                {
                    break;
                }

                index %= samples.Length;
            }

            var t = (float)i / SampleRate;
            var progress = tone.Duration > 0 ? MathF.Min(1, t / tone.Duration) : 1;
            var frequency = tone.Frequency * MathF.Pow(endFrequency / tone.Frequency, progress);
            if (tone.Vibrato > 0)
            {
                frequency *= 1 + tone.Vibrato * MathF.Sin(2 * MathF.PI * tone.VibratoRate * t);
            }

            phase += frequency / SampleRate;
            phase -= Math.Floor(phase);
            var value = Oscillate(tone.Wave, (float)phase, tone.Duty, ref noise);

            if (low > 0)
            {
                lowState += low * (value - lowState);
                value = lowState;
            }

            if (high > 0)
            {
                highState += high * (value - highState);
                value -= highState;
            }

            samples[index] += value * tone.Volume * Envelope(tone, t);
        }
    }

    /// <summary>Scales the samples down, if needed, so that none exceeds <see cref="Headroom"/>.</summary>
    public static float[] Normalize(float[] samples)
    {
        var peak = Peak(samples);
        if (peak > Headroom)
        {
            var scale = Headroom / peak;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }

        return samples;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
        {
            return 0;
        }

        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Frequency in Hz of a note name such as "A4", "C#5" or "Eb3".</summary>
    public static float NoteFrequency(string note)
    {
        ArgumentException.ThrowIfNullOrEmpty(note);
        var semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => throw new FormatException($"Not a note: {note}"),
        };
        var rest = note.AsSpan(1);
        if (rest.Length > 0 && rest[0] is '#' or 'b')
        {
            semitone += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }

        if (!int.TryParse(rest, out var octave))
        {
            throw new FormatException($"Not a note: {note}");
        }

        return 440f * MathF.Pow(2, (semitone + (octave - 4) * 12) / 12f);
    }

    private static float Oscillate(Waveform wave, float phase, float duty, ref uint noise) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        Waveform.Triangle => 1 - 4 * MathF.Abs(phase - 0.5f),
        Waveform.Square => phase < (duty > 0 ? duty : 0.5f) ? 1 : -1,
        Waveform.Saw => 2 * phase - 1,
        _ => NextNoise(ref noise),
    };

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2 - 1;
    }

    private static float Envelope(in Tone tone, float t)
    {
        if (t < tone.Attack)
        {
            return t / tone.Attack;
        }

        if (t < tone.Duration)
        {
            var intoDecay = t - tone.Attack;
            return intoDecay < tone.Decay ? 1 - (1 - tone.Sustain) * (intoDecay / tone.Decay) : tone.Sustain;
        }

        var level = tone.Duration - tone.Attack < tone.Decay
            ? 1 - (1 - tone.Sustain) * MathF.Max(0, (tone.Duration - tone.Attack) / MathF.Max(tone.Decay, 1e-6f))
            : tone.Sustain;
        return tone.Release > 0 ? level * MathF.Max(0, 1 - (t - tone.Duration) / tone.Release) : 0;
    }

    private static float OnePole(float cutoff) =>
        cutoff <= 0 ? 0 : 1 - MathF.Exp(-2 * MathF.PI * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);
}
