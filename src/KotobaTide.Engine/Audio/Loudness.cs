namespace KotobaTide.Engine.Audio;

/// <summary>
/// Loudness of a mono stream as a listener hears it (ITU-R BS.1770): the samples are K-weighted (a
/// high shelf for the head and a high-pass for the lowest bass), cut into 400 ms blocks every 100 ms,
/// and the blocks above an absolute gate of −70 LUFS and then within 10 LU of their mean are averaged.
/// Used offline on the synthesised mix; never in the frame loop.
/// </summary>
public static class Loudness
{
    private const double AbsoluteGate = -70;
    private const double RelativeGate = -10;

    /// <summary>Integrated loudness of <paramref name="samples"/> at <paramref name="sampleRate"/> in LUFS; −∞ for silence.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate = Synth.SampleRate)
    {
        var blocks = BlockPowers(samples, sampleRate);
        var loud = blocks.Where(p => LufsOf(p) > AbsoluteGate).ToList();
        if (loud.Count == 0)
        {
            return double.NegativeInfinity;
        }

        var gate = LufsOf(loud.Average()) + RelativeGate;
        var kept = loud.Where(p => LufsOf(p) > gate).ToList();
        return LufsOf(kept.Average());
    }

    /// <summary>Loudness of every 400 ms block, one every 100 ms (the momentary loudness), in LUFS.</summary>
    public static double[] Momentary(ReadOnlySpan<float> samples, int sampleRate = Synth.SampleRate) =>
        BlockPowers(samples, sampleRate).Select(LufsOf).ToArray();

    private static double LufsOf(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    private static List<double> BlockPowers(ReadOnlySpan<float> samples, int sampleRate)
    {
        var weighted = KWeighted(samples, sampleRate);
        var block = (int)(0.4 * sampleRate);
        var hop = block / 4;
        var powers = new List<double>();
        var squares = new double[weighted.Length + 1];
        for (var i = 0; i < weighted.Length; i++)
        {
            squares[i + 1] = squares[i] + weighted[i] * weighted[i];
        }

        for (var start = 0; start + block <= weighted.Length; start += hop)
        {
            powers.Add((squares[start + block] - squares[start]) / block);
        }

        return powers;
    }

    /// <summary>The samples through the two K-weighting filters, their coefficients worked out for <paramref name="sampleRate"/>.</summary>
    public static double[] KWeighted(ReadOnlySpan<float> samples, int sampleRate)
    {
        // The high shelf: about +4 dB above 1.7 kHz.
        var k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        const double q = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        // The high-pass at 38 Hz.
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        const double qh = 0.5003270373238773;
        a0 = 1 + k / qh + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / qh + k * k) / a0);

        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = highPass.Next(shelf.Next(samples[i]));
        }

        return output;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
