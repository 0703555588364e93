namespace KotobaTide.Engine.Audio;

/// <summary>
/// Renders tones into mono samples. Everything is computed from the tones alone (noise included,
/// from each tone's seed), so the same recipe always gives the same samples.
/// </summary>
public static class Synth
{
    /// <summary>Sample rate of every sound the game makes.</summary>
    public const int SampleRate = 22050;

    /// <summary>Highest absolute sample value after <see cref="Normalize(float[])"/>: a little headroom below full scale.</summary>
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

        return RemoveDc(samples);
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
        var harmonics = Harmonics(tone, MathF.Min(tone.Frequency, endFrequency) * (1 - tone.Vibrato));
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
            var frequency = endFrequency == tone.Frequency ? tone.Frequency : tone.Frequency * MathF.Pow(endFrequency / tone.Frequency, progress);
            if (tone.Vibrato > 0)
            {
                frequency *= 1 + tone.Vibrato * MathF.Sin(2 * MathF.PI * tone.VibratoRate * t);
            }

            var value = harmonics is null
                ? Oscillate(tone.Wave, (float)phase, ref noise)
                : BandLimited(tone.Wave, phase, tone.Duty, frequency, harmonics);
            phase += frequency / SampleRate;
            phase -= Math.Floor(phase);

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

    /// <summary>
    /// Takes the constant offset out of <paramref name="samples"/>. A loop goes through a gentle
    /// high-pass at <see cref="DcBlockerHz"/>, filtered round twice so that its end leads into its
    /// start with the filter settled. A short sound has its average taken out as a smooth bump over the
    /// part that sounds, so its silence before and after stays exact silence.
    /// </summary>
    public static float[] RemoveDc(float[] samples, bool loop = false)
    {
        if (loop)
        {
            var r = MathF.Exp(-2 * MathF.PI * DcBlockerHz / SampleRate);
            float previousIn = 0, previousOut = 0;
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < samples.Length; i++)
                {
                    var x = samples[i];
                    var y = x - previousIn + r * previousOut;
                    previousIn = x;
                    previousOut = y;
                    if (pass == 1)
                    {
                        samples[i] = y;
                    }
                }
            }

            var rest = (float)Mean(samples);
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] -= rest;
            }

            return samples;
        }

        var start = samples.AsSpan().IndexOfAnyExcept(0f);
        if (start < 0)
        {
            return samples;
        }

        var span = samples.AsSpan(start, samples.AsSpan().LastIndexOfAnyExcept(0f) + 1 - start);
        var sum = 0.0;
        var window = 0.0;
        for (var i = 0; i < span.Length; i++)
        {
            sum += span[i];
            window += Hann(i, span.Length);
        }

        var scale = sum / window;
        for (var i = 0; i < span.Length; i++)
        {
            span[i] -= (float)(scale * Hann(i, span.Length));
        }

        return samples;
    }

    /// <summary>The average of the samples: the constant offset of a sound.</summary>
    public static double Mean(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
        {
            return 0;
        }

        double sum = 0;
        foreach (var s in samples)
        {
            sum += s;
        }

        return sum / samples.Length;
    }

    /// <summary>Scales the samples down, if needed, so that none exceeds <see cref="Headroom"/>.</summary>
    public static float[] Normalize(float[] samples) => Normalize(samples, Headroom);

    /// <summary>Scales the samples down, if needed, so that none exceeds <paramref name="ceiling"/>.</summary>
    public static float[] Normalize(float[] samples, float ceiling) => Scale(samples, Peak(samples), ceiling);

    /// <summary>Scales the samples down, if needed, so that their root mean square is no more than <paramref name="rms"/>.</summary>
    public static float[] NormalizeRms(float[] samples, float rms) => Scale(samples, Rms(samples), rms);

    /// <summary>Scales the samples, up or down, so that their root mean square is <paramref name="rms"/>.</summary>
    public static float[] ScaleToRms(float[] samples, float rms)
    {
        var level = Rms(samples);
        if (level > 0)
        {
            var scale = rms / level;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }

        return samples;
    }

    /// <summary>
    /// Holds every sample at or under <paramref name="ceiling"/> by turning the level down smoothly
    /// around each peak (over <see cref="LimiterSeconds"/> either side) instead of clipping it: a
    /// limiter that sees the whole sound at once. A loop is treated as a circle, so its seam stays whole.
    /// </summary>
    public static float[] LimitPeaks(float[] samples, float ceiling, bool loop = false)
    {
        var n = samples.Length;
        var radius = (int)(LimiterSeconds * SampleRate);
        if (n == 0 || Peak(samples) <= ceiling)
        {
            return samples;
        }

        // The gain each sample needs, the least of it within the radius, then its average over the
        // radius: the average is never above what the sample in the middle needs.
        var need = new float[n];
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Abs(samples[i]);
            need[i] = a > ceiling ? ceiling / a : 1f;
        }

        var least = SlidingMinimum(need, radius, loop);
        var sums = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            sums[i + 1] = sums[i] + least[i];
        }

        for (var i = 0; i < n; i++)
        {
            double total = 0;
            var count = 2 * radius + 1;
            var from = i - radius;
            var to = i + radius;
            if (loop)
            {
                total = RangeSum(sums, n, from, to);
            }
            else
            {
                from = Math.Max(0, from);
                to = Math.Min(n - 1, to);
                total = sums[to + 1] - sums[from] + (count - (to - from + 1));
            }

            samples[i] = Math.Clamp((float)(samples[i] * total / count), -ceiling, ceiling);
        }

        return samples;
    }

    /// <summary>Time over which <see cref="LimitPeaks"/> turns the level down before a peak and back up after it.</summary>
    public const float LimiterSeconds = 0.004f;

    private static double RangeSum(double[] sums, int n, int from, int to)
    {
        double total = 0;
        for (var start = from; start <= to;)
        {
            var index = ((start % n) + n) % n;
            var run = Math.Min(to - start + 1, n - index);
            total += sums[index + run] - sums[index];
            start += run;
        }

        return total;
    }

    private static float[] SlidingMinimum(float[] values, int radius, bool loop)
    {
        var n = values.Length;
        var result = new float[n];
        var window = new int[n + 4 * radius + 2];
        int head = 0, tail = 0;
        var first = -radius;
        var last = n - 1 + radius;
        for (var k = first; k <= last; k++)
        {
            var value = At(values, k, loop);
            while (tail > head && At(values, window[tail - 1], loop) >= value)
            {
                tail--;
            }

            window[tail++] = k;
            var centre = k - radius;
            if (centre < 0)
            {
                continue;
            }

            while (window[head] < centre - radius)
            {
                head++;
            }

            result[centre] = At(values, window[head], loop);
        }

        return result;
    }

    private static float At(float[] values, int k, bool loop) =>
        k >= 0 && k < values.Length ? values[k] : loop ? values[((k % values.Length) + values.Length) % values.Length] : 1f;

    private static float[] Scale(float[] samples, float level, float limit)
    {
        if (level > limit)
        {
            var scale = (double)limit / level;
            var ceiling = (float)(Peak(samples) * scale);
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = Math.Clamp((float)(samples[i] * scale), -ceiling, ceiling);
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

    /// <summary>Cut-off of the filter that takes the constant offset out of every sound.</summary>
    public const float DcBlockerHz = 12f;

    /// <summary>Harmonics above this share of the sample rate are left out of the band-limited waves, tapering from <see cref="TaperFrom"/>.</summary>
    private const float HighestHarmonic = 0.45f;

    private const float TaperFrom = 0.38f;

    private static float Oscillate(Waveform wave, float phase, ref uint noise) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        _ => NextNoise(ref noise),
    };

    /// <summary>
    /// The Fourier weights of a square, saw or triangle tone (null for sine and noise), for every
    /// harmonic that stays below the top of the band at its lowest pitch. Each wave is the sum of its
    /// harmonics, so none of them folds back below half the sample rate as a false tone; the square
    /// swings evenly about zero whatever its duty.
    /// </summary>
    private static double[]? Harmonics(in Tone tone, float lowestFrequency)
    {
        if (tone.Wave is not (Waveform.Square or Waveform.Saw or Waveform.Triangle) || lowestFrequency <= 0)
        {
            return null;
        }

        // Harmonics far above the tone's low-pass (there 12 dB down and weak to begin with), or the
        // triangle's past the 31st (60 dB down), are too faint to matter and are not summed.
        var top = tone.LowPass > 0 ? MathF.Min(HighestHarmonic * SampleRate, 4 * tone.LowPass) : HighestHarmonic * SampleRate;
        var count = Math.Max(1, (int)(top / lowestFrequency));
        if (tone.Wave == Waveform.Triangle)
        {
            count = Math.Min(count, 31);
        }

        var duty = tone.Duty is > 0 and < 1 ? tone.Duty : 0.5;
        var weights = new double[count + 1];
        for (var k = 1; k <= count; k++)
        {
            weights[k] = tone.Wave switch
            {
                Waveform.Square => 4 / (k * Math.PI) * Math.Sin(k * Math.PI * duty),
                Waveform.Saw => -2 / (k * Math.PI),
                _ => k % 2 == 1 ? -8 / (Math.PI * Math.PI * k * k) : 0,
            };
        }

        return weights;
    }

    /// <summary>
    /// One sample of a band-limited wave at <paramref name="phase"/>: the harmonics are summed with
    /// a recurrence (no sine per harmonic), and those near the top of the band fade out as the pitch
    /// rises, so a glide never switches one on or off with a click.
    /// </summary>
    private static float BandLimited(Waveform wave, double phase, float duty, float frequency, double[] weights)
    {
        // The square's harmonics are cosines about the middle of its high part; the saw's are sines; the triangle's cosines.
        var angle = 2 * Math.PI * phase - (wave == Waveform.Square ? Math.PI * (duty is > 0 and < 1 ? duty : 0.5) : 0);
        var c = Math.Cos(angle);
        double previous = wave == Waveform.Saw ? 0 : 1;
        var current = wave == Waveform.Saw ? Math.Sin(angle) : c;
        var top = HighestHarmonic * SampleRate;
        var taper = TaperFrom * SampleRate;
        var full = Math.Min(weights.Length - 1, (int)(taper / frequency));
        var last = Math.Min(weights.Length - 1, (int)Math.Ceiling(top / frequency) - 1);
        var twice = 2 * c;
        double sum = 0;
        var k = 1;
        for (; k <= full; k++)
        {
            sum += weights[k] * current;
            var next = twice * current - previous;
            previous = current;
            current = next;
        }

        for (; k <= last; k++)
        {
            sum += weights[k] * current * (top - k * (double)frequency) / (top - taper);
            var next = twice * current - previous;
            previous = current;
            current = next;
        }

        return (float)sum;
    }

    private static double Hann(int i, int length) => length < 2 ? 1 : 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i + 0.5) / length);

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
