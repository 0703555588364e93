namespace KotobaTide.Engine.Audio;

/// <summary>
/// A soft-knee compressor: above <see cref="ThresholdDecibels"/> the level rises only one
/// <see cref="Ratio"/>th as fast, eased in over a knee of <see cref="KneeDecibels"/>, and
/// <see cref="MakeupDecibels"/> lifts the whole back up. The level is followed with a quick attack
/// and a slow release, so the gain moves smoothly and a knock's tail is not pumped. Never allocates.
/// </summary>
public sealed class Compressor(float thresholdDecibels, float ratio, float kneeDecibels, float makeupDecibels, float attackSeconds = 0.002f, float releaseSeconds = 0.15f, int sampleRate = Synth.SampleRate)
{
    private readonly float _attack = 1f - MathF.Exp(-1f / (attackSeconds * sampleRate));
    private readonly float _release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    private float _envelope;

    public float ThresholdDecibels { get; } = thresholdDecibels;
    public float Ratio { get; } = ratio;
    public float KneeDecibels { get; } = kneeDecibels;
    public float MakeupDecibels { get; } = makeupDecibels;

    /// <summary>Gain change in dB, before the makeup, for a level of <paramref name="levelDecibels"/>.</summary>
    public float ReductionDecibels(float levelDecibels)
    {
        var over = levelDecibels - ThresholdDecibels;
        var slope = 1f / Ratio - 1f;
        if (2 * over <= -KneeDecibels)
        {
            return 0f;
        }

        if (2 * over < KneeDecibels)
        {
            var into = over + KneeDecibels / 2;
            return slope * into * into / (2 * KneeDecibels);
        }

        return slope * over;
    }

    /// <summary>Compresses <paramref name="samples"/> in place, carrying its level on from the last call.</summary>
    public void Process(Span<float> samples)
    {
        var envelope = _envelope;
        for (var i = 0; i < samples.Length; i++)
        {
            var level = MathF.Abs(samples[i]);
            envelope += (level - envelope) * (level > envelope ? _attack : _release);
            var decibels = envelope > 1e-6f ? 20f * MathF.Log10(envelope) : -120f;
            samples[i] *= MathF.Pow(10f, (ReductionDecibels(decibels) + MakeupDecibels) / 20f);
        }

        _envelope = envelope;
    }
}
