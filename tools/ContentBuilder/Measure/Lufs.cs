/*
 * Computes integrated loudness and true peak from mono samples held in memory, with no state kept
 * between calls. Integrated filters the whole clip through KWeighted, averages power over
 * overlapping blocks and gates those blocks twice. TruePeak works on the unfiltered samples.
 */
namespace Menuts.ContentBuilder.Measure;

/// <summary>Programme loudness as ITU-R BS.1770 measures it (mono), and the true peak by 4× oversampling.</summary>
public static class Lufs
{
    /// <summary>Gated integrated loudness in LUFS: K-weighted, 400 ms blocks every 100 ms, gated at −70 LUFS and 10 LU under the mean.</summary>
    public static double Integrated(ReadOnlySpan<float> s, int rate)
    {
        var z = KWeighted(s, rate);
        var block = (int)(0.4 * rate);
        var step = (int)(0.1 * rate);
        var powers = new List<double>();
        // At 22,050 Hz a block is 8,820 samples and the step 2,205, so neighbours overlap by three
        // quarters. A tail too short for a block is left out.
        for (int o = 0; o + block <= z.Length; o += step)
        {
            double sum = 0;
            for (int i = o; i < o + block; i++) sum += z[i] * z[i];
            powers.Add(sum / block);
        }
        // A clip under 400 ms has no full block, so its whole length counts as one; the Max keeps
        // an empty clip from dividing by zero.
        if (powers.Count == 0)
        {
            double sum = 0;
            foreach (var v in z) sum += v * v;
            powers.Add(sum / Math.Max(1, z.Length));
        }
        static double L(double p) => -0.691 + 10 * Math.Log10(p + 1e-20);
        var abs = powers.Where(p => L(p) > -70).ToList();
        if (abs.Count == 0) return -70;
        // The mean is taken over powers, not decibels. The loudest block is at least the mean, so
        // the second gate cannot leave an empty list.
        var relative = L(abs.Average()) - 10;
        var gated = abs.Where(p => L(p) > relative).ToList();
        return L(gated.Average());
    }

    static double[] KWeighted(ReadOnlySpan<float> s, int rate)
    {
        // The two stages of the K filter, derived for any sample rate (their 48 kHz coefficients are the standard's).
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        const double q1 = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q1 + k * k;
        double b10 = (vh + vb * k / q1 + k * k) / a0, b11 = 2 * (k * k - vh) / a0, b12 = (vh - vb * k / q1 + k * k) / a0;
        double a11 = 2 * (k * k - 1) / a0, a12 = (1 - k / q1 + k * k) / a0;
        var k2 = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        var d = 1 + k2 / q2 + k2 * k2;
        double a21 = 2 * (k2 * k2 - 1) / d, a22 = (1 - k2 / q2 + k2 * k2) / d;
        var y = new double[s.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, w1 = 0, w2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double x = s[i];
            var u = b10 * x + b11 * x1 + b12 * x2 - a11 * u1 - a12 * u2;
            x2 = x1; x1 = x; u2 = u1; u1 = u;
            // The second stage takes the first stage's output u; y1 and y2 are its past inputs, so
            // they must shift after w is computed.
            var w = u - 2 * y1 + y2 - a21 * w1 - a22 * w2;
            y2 = y1; y1 = u; w2 = w1; w1 = w;
            y[i] = w;
        }
        return y;
    }

    /// <summary>The highest peak between samples too (4× oversampling with a windowed sinc), in dBTP.</summary>
    public static double TruePeak(ReadOnlySpan<float> s)
    {
        const int factor = 4, half = 24;
        var taps = new double[factor, 2 * half];
        for (int p = 0; p < factor; p++)
            for (int j = 0; j < 2 * half; j++)
            {
                // Row p is centred p/4 of a sample after sample i, matching the idx used below.
                var x = j - half + 1 - p / (double)factor;
                var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                var w = 0.42 + 0.5 * Math.Cos(Math.PI * x / half) + 0.08 * Math.Cos(2 * Math.PI * x / half);
                taps[p, j] = sinc * w;
            }
        double peak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(s[i]));
            for (int p = 1; p < factor; p++)
            {
                double acc = 0;
                for (int j = 0; j < 2 * half; j++)
                {
                    var idx = i + j - half + 1;
                    // Neighbours beyond either end count as silence.
                    if (idx >= 0 && idx < s.Length) acc += s[idx] * taps[p, j];
                }
                peak = Math.Max(peak, Math.Abs(acc));
            }
        }
        // The small offset makes silence read −240 dB instead of minus infinity.
        return 20 * Math.Log10(peak + 1e-12);
    }
}
