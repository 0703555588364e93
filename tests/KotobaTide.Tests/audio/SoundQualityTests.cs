using System.Numerics;
using KotobaTide.Engine.Audio;
using KotobaTide.Game.Audio;

namespace KotobaTide.Tests.Audio;

/// <summary>Measures of the synthesised sound that an ear notices over an hour: offsets, false tones, loops that limp.</summary>
public sealed class SoundQualityTests
{
    /// <summary>−60 dBFS.</summary>
    private const double DcLimit = 0.001;

    public static TheoryData<Sfx> Effects() => new(Enum.GetValues<Sfx>());

    public static TheoryData<MusicTrack> Tracks() => new(Enum.GetValues<MusicTrack>().Where(t => t != MusicTrack.None));

    [Theory]
    [MemberData(nameof(Effects))]
    public void No_effect_carries_a_constant_offset(Sfx sfx)
    {
        var mean = Synth.Mean(SoundBank.Render(sfx));
        Assert.True(Math.Abs(mean) < DcLimit, $"{sfx} sits at {mean:F5}, {Decibels(Math.Abs(mean)):F1} dBFS off zero");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void No_loop_carries_a_constant_offset(MusicTrack track)
    {
        var mean = Synth.Mean(MusicBank.Render(track));
        Assert.True(Math.Abs(mean) < DcLimit, $"{track} sits at {mean:F5}, {Decibels(Math.Abs(mean)):F1} dBFS off zero");
    }

    // The pitches and duties the game's square voices use: the match and bonus bass and lead, the
    // refusals, the shark, the fanfares, the coins and the clock's tick.
    [Theory]
    [InlineData(82.4f, 0.25f)]
    [InlineData(110f, 0.25f)]
    [InlineData(190f, 0.35f)]
    [InlineData(300f, 0.5f)]
    [InlineData(880f, 0.5f)]
    [InlineData(1046.5f, 0.25f)]
    [InlineData(1320f, 0.25f)]
    [InlineData(1568f, 0.25f)]
    [InlineData(1760f, 0.25f)]
    [InlineData(1975.5f, 0.5f)]
    public void Square_voices_carry_no_false_tones_folded_back_from_above_half_the_sample_rate(float frequency, float duty)
    {
        var samples = Synth.Render([Tone.Of(Waveform.Square, frequency, 0, 1.2f, 0.5f) with { Duty = duty }]);
        var (harmonic, alias) = HarmonicAndAliasEnergy(samples.AsSpan((int)(0.2f * Synth.SampleRate)), frequency);

        var below = 10 * Math.Log10(harmonic / alias);
        Assert.True(below >= 40, $"alias energy only {below:F1} dB under the tone at {frequency} Hz");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_part_of_a_loop_is_as_long_as_the_others_and_the_loop_runs_over_half_a_minute(MusicTrack track)
    {
        var score = MusicBank.Score(track);
        var lengths = score.Tracks.Select(t => LoopComposer.StepsOf(t).Length).ToList();

        Assert.All(lengths, length => Assert.Equal(lengths[0], length));
        var seconds = lengths[0] * 60f / score.Bpm / score.StepsPerBeat;
        Assert.InRange(seconds, 30f, 90f);
        Assert.Equal(seconds, MusicBank.Render(track).Length / (float)Synth.SampleRate, 2);
    }

    [Fact]
    public void A_loop_whose_parts_differ_in_length_is_refused()
    {
        var tone = Tone.Of(Waveform.Sine, 0, 0, 0, 0.3f);
        var error = Assert.Throws<ArgumentException>(() => LoopComposer.Render(120, 2, [new(tone, "C4 - E4 - G4 - C5 -"), new(tone, "C3 . G3 . C3 . G3 . C3 .")]));
        Assert.Contains("10 steps", error.Message);
    }

    private static double Decibels(double amplitude) => 20 * Math.Log10(amplitude);

    /// <summary>
    /// Energy at the harmonics of <paramref name="frequency"/> below half the sample rate, and everything
    /// else (the false tones), from a Blackman-Harris windowed spectrum.
    /// </summary>
    private static (double Harmonic, double Alias) HarmonicAndAliasEnergy(ReadOnlySpan<float> samples, float frequency)
    {
        const int n = 16384;
        Assert.True(samples.Length >= n);
        var bins = new Complex[n];
        for (var i = 0; i < n; i++)
        {
            var x = 2 * Math.PI * i / (n - 1);
            var window = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
            bins[i] = samples[i] * window;
        }

        Fft(bins);
        var binHz = (double)Synth.SampleRate / n;
        double harmonic = 0, alias = 0;
        for (var b = (int)(20 / binHz); b <= n / 2; b++)
        {
            var hz = b * binHz;
            var nearest = Math.Round(hz / frequency) * frequency;
            var energy = bins[b].Magnitude * bins[b].Magnitude;
            if (nearest > 0 && Math.Abs(hz - nearest) <= 5 * binHz)
            {
                harmonic += energy;
            }
            else
            {
                alias += energy;
            }
        }

        return (harmonic, Math.Max(alias, 1e-30));
    }

    private static void Fft(Complex[] data)
    {
        var n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (data[i], data[j]) = (data[j], data[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (var start = 0; start < n; start += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    var even = data[start + k];
                    var odd = data[start + k + length / 2] * w;
                    data[start + k] = even + odd;
                    data[start + k + length / 2] = even - odd;
                    w *= step;
                }
            }
        }
    }
}
