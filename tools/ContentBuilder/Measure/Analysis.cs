namespace Menuts.ContentBuilder.Measure;

/// <summary>
/// What a clip is made of, frame by frame: pitch every 10 ms (YIN), loudness per frame, and
/// the balance of high to low energy in voiced frames. Shared by the measuring command and the
/// tests that hold the voices to their goals.
/// </summary>
public static class Analysis
{
    public const double FrameSeconds = 0.01;
    public const double MinHz = 75, MaxHz = 900;
    /// <summary>The lowest pitch looked for in a sung track: under the tunes, over the band's bass.</summary>
    public const double SungMinHz = 160;
    /// <summary>
    /// How aperiodic a sung frame may be and still count as voiced: the band under the voice
    /// (at about −8 dB) leaves no frame as clean as speech alone.
    /// </summary>
    public const double SungAperiodic = 0.45;
    /// <summary>A frame is clipped when a sample reaches this share of full scale.</summary>
    public const double ClipLevel = 0.999;
    /// <summary>Pauses at least this long do not count as speaking time.</summary>
    public const double PauseSeconds = 0.15;
    /// <summary>Buzzy: energy above 3.5 kHz within this many dB of the 0.1–1.5 kHz body, in a voiced frame.</summary>
    public const double BuzzMarginDb = 15;

    public sealed record Frames(double[] Hz, double[] Db, double LoudDb, int Rate)
    {
        public int Count => Hz.Length;
        /// <summary>A frame carrying sound: within 35 dB of the clip's loud level.</summary>
        public bool Active(int f) => Db[f] > LoudDb - 35;
    }

    /// <summary>
    /// Pitch (0 when unvoiced) and level of every 10 ms frame. Lenient voicing also takes soft
    /// and breathy frames (a word's fading last vowel): the resynthesis must move those too.
    /// </summary>
    public static Frames Track(float[] s, int rate, bool lenient = false, double minHz = MinHz, double aperiodic = 0.25)
    {
        var hop = (int)(rate * FrameSeconds);
        // A shorter window for the resynthesis: it must follow a synthetic voice's fastest glides.
        var win = (int)(rate * (lenient ? 0.018 : 0.025));
        int tauMin = (int)(rate / MaxHz), tauMax = (int)(rate / (lenient ? Math.Max(90, minHz) : minHz));
        var frames = Math.Max(0, s.Length / hop);
        var db = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double e = 0;
            var from = f * hop;
            var to = Math.Min(s.Length, from + hop);
            for (int i = from; i < to; i++) e += s[i] * (double)s[i];
            db[f] = 10 * Math.Log10(e / Math.Max(1, to - from) + 1e-12);
        }
        var loud = Percentile(db, 0.95);
        // The pitch is looked for below 1.2 kHz, where the harmonics stand clear of a voice's breath noise.
        var raw = s;
        // and above 60 Hz, clear of any hum or offset a recording drifts on.
        s = Audio.Biquad.HighPass(Audio.Biquad.LowPass(Audio.Biquad.LowPass(s, rate, 1200), rate, 1200), rate, Math.Max(60, minHz * 0.8));
        var hz = new double[frames];
        var d = new double[tauMax + 2];
        for (int f = 0; f < frames; f++)
        {
            // The window is centred on the frame's middle.
            var o = f * hop + hop / 2 - win / 2;
            if (o < 0 || o + win + tauMax >= s.Length || db[f] < loud - (lenient ? 42 : 30)) continue;
            if (lenient)
            {
                // A hiss crosses zero on most samples; a soft vowel seldom does.
                int zc = 0;
                for (int j = 1; j < win; j++) if ((raw[o + j] >= 0) != (raw[o + j - 1] >= 0)) zc++;
                if (zc > win / 5) continue;
            }
            for (int tau = 1; tau <= tauMax; tau++)
            {
                double sum = 0;
                for (int j = 0; j < win; j++)
                {
                    var diff = s[o + j] - s[o + j + tau];
                    sum += diff * diff;
                }
                d[tau] = sum;
            }
            // Cumulative mean normalised difference; the first dip under the threshold is the period.
            double running = 0;
            var cm = new double[tauMax + 1];
            cm[0] = 1;
            for (int tau = 1; tau <= tauMax; tau++)
            {
                running += d[tau];
                cm[tau] = running > 0 ? d[tau] * tau / running : 1;
            }
            int best = -1;
            for (int tau = tauMin; tau < tauMax; tau++)
            {
                if (cm[tau] < 0.15)
                {
                    while (tau + 1 < tauMax && cm[tau + 1] < cm[tau]) tau++;
                    best = tau;
                    break;
                }
            }
            if (best < 0)
            {
                var min = tauMin;
                for (int tau = tauMin; tau < tauMax; tau++) if (cm[tau] < cm[min]) min = tau;
                if (cm[min] < (lenient ? Math.Max(0.35, aperiodic) : aperiodic)) best = min;
            }
            if (best <= tauMin || best >= tauMax - 1) continue;
            // Parabolic interpolation for a period between samples.
            double a = cm[best - 1], b = cm[best], c = cm[best + 1];
            var den = a - 2 * b + c;
            var shift = Math.Abs(den) > 1e-12 ? 0.5 * (a - c) / den : 0;
            hz[f] = rate / (best + Math.Clamp(shift, -0.5, 0.5));
        }
        // One-frame slips (an octave jump between two agreeing neighbours) are tracker noise.
        var smooth = (double[])hz.Clone();
        for (int f = 1; f + 1 < frames; f++)
        {
            if (hz[f] <= 0 || hz[f - 1] <= 0 || hz[f + 1] <= 0) continue;
            var med = Median3(hz[f - 1], hz[f], hz[f + 1]);
            if (Math.Abs(12 * Math.Log2(hz[f] / med)) > 3) smooth[f] = med;
        }
        return new Frames(smooth, db, loud, rate);
    }

    static double Median3(double a, double b, double c) => Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), c));

    public static double Percentile(IReadOnlyList<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var sorted = xs.Order().ToArray();
        var x = p * (sorted.Length - 1);
        var i = (int)Math.Floor(x);
        return i + 1 < sorted.Length ? sorted[i] + (sorted[i + 1] - sorted[i]) * (x - i) : sorted[i];
    }

    /// <summary>The spread of the voiced pitch between its 5th and 95th percentiles, in semitones.</summary>
    public static double RangeSemitones(Frames fr)
    {
        var voiced = fr.Hz.Where(h => h > 0).ToList();
        if (voiced.Count < 5) return 0;
        return 12 * Math.Log2(Percentile(voiced, 0.95) / Percentile(voiced, 0.05));
    }

    public static double MedianHz(Frames fr)
    {
        var voiced = fr.Hz.Where(h => h > 0).ToList();
        return voiced.Count == 0 ? 0 : Percentile(voiced, 0.5);
    }

    /// <summary>Seconds of speaking: first to last sounding frame, less every pause of 150 ms or more.</summary>
    public static double SpeakingSeconds(Frames fr)
    {
        int first = -1, last = -1;
        for (int f = 0; f < fr.Count; f++) if (fr.Active(f)) { if (first < 0) first = f; last = f; }
        if (first < 0) return 0;
        var minPause = (int)Math.Round(PauseSeconds / FrameSeconds);
        int speaking = 0, run = 0;
        for (int f = first; f <= last; f++)
        {
            if (fr.Active(f)) { speaking += 1 + (run < minPause ? run : 0); run = 0; }
            else run++;
        }
        return speaking * FrameSeconds;
    }

    public static int ClippedFrames(float[] s, int rate)
    {
        var hop = (int)(rate * FrameSeconds);
        int count = 0;
        for (int o = 0; o < s.Length; o += hop)
        {
            var to = Math.Min(s.Length, o + hop);
            for (int i = o; i < to; i++)
                if (Math.Abs(s[i]) >= ClipLevel) { count++; break; }
        }
        return count;
    }

    /// <summary>
    /// Voiced frames counted, and of those the buzzy ones: a voiced frame whose energy between
    /// 3.5 and 8 kHz is within 15 dB of its energy between 0.1 and 1.5 kHz. A warm voice's vowels
    /// fall away by 25 dB or more up there; a raw pulse train, the buzz of a synthetic voice, does not.
    /// </summary>
    public static (int Voiced, int Buzzy) Buzz(float[] s, Frames fr)
    {
        const int n = 1024;
        var rate = fr.Rate;
        var hop = (int)(rate * FrameSeconds);
        var window = new double[n];
        for (int i = 0; i < n; i++) window[i] = 0.5 * (1 - Math.Cos(2 * Math.PI * i / (n - 1)));
        var re = new double[n];
        var im = new double[n];
        int voiced = 0, buzzy = 0;
        double binHz = rate / (double)n;
        for (int f = 0; f < fr.Count; f++)
        {
            if (fr.Hz[f] <= 0 || fr.Db[f] < fr.LoudDb - 20) continue;
            var o = f * hop + hop / 2 - n / 2;
            if (o < 0 || o + n > s.Length) continue;
            for (int i = 0; i < n; i++) { re[i] = s[o + i] * window[i]; im[i] = 0; }
            Fft(re, im);
            double low = 0, high = 0;
            for (int k = 1; k < n / 2; k++)
            {
                var hz = k * binHz;
                var p = re[k] * re[k] + im[k] * im[k];
                if (hz >= 100 && hz < 1500) low += p;
                else if (hz >= 3500 && hz < 8000) high += p;
            }
            voiced++;
            if (10 * Math.Log10((high + 1e-15) / (low + 1e-15)) > -BuzzMarginDb) buzzy++;
        }
        return (voiced, buzzy);
    }

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    var tr = re[b] * cr - im[b] * ci;
                    var ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    var ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }

    /// <summary>A sung note found in the pitch track: where it starts, how many frames, its pitch in cents (MIDI × 100) per frame.</summary>
    public sealed record SungNote(int Start, double[] Cents);

    /// <summary>
    /// Notes of a sung track: voiced runs split where the pitch jumps by more than 60 cents from
    /// one frame to the next, each at least 80 ms long. A scoop glides less than that a frame, so
    /// it stays inside its note.
    /// </summary>
    public static List<SungNote> Notes(Frames fr)
    {
        var notes = new List<SungNote>();
        var cur = new List<double>();
        int start = 0;
        void Close()
        {
            if (cur.Count >= 8) notes.Add(new SungNote(start, [.. cur]));
            cur.Clear();
        }
        for (int f = 0; f < fr.Count; f++)
        {
            if (fr.Hz[f] <= 0) { Close(); continue; }
            var c = 6900 + 1200 * Math.Log2(fr.Hz[f] / 440);
            if (cur.Count > 0 && Math.Abs(c - cur[^1]) > 60) Close();
            if (cur.Count == 0) start = f;
            cur.Add(c);
        }
        Close();
        return notes;
    }

    /// <summary>How far the held middle of a note (25–75 % of it) sits from the nearest semitone, in cents.</summary>
    public static double PitchError(SungNote n)
    {
        var mid = n.Cents[(n.Cents.Length / 4)..(n.Cents.Length * 3 / 4)];
        var m = Percentile(mid, 0.5);
        return Math.Abs(m - 100 * Math.Round(m / 100));
    }

    /// <summary>How the note begins against its held pitch: negative when it scoops up from below (cents, first 40 ms).</summary>
    public static double Onset(SungNote n)
    {
        var mid = Percentile(n.Cents[(n.Cents.Length / 4)..(n.Cents.Length * 3 / 4)], 0.5);
        return n.Cents.Take(4).Average() - mid;
    }

    /// <summary>
    /// Vibrato of a long note (0.4 s or more): over its last 60 %, the pitch less its straight-line
    /// trend; depth is the amplitude of that wobble (√2 × its RMS, cents), rate its swings a second.
    /// </summary>
    public static (double Depth, double Rate)? Vibrato(SungNote n)
    {
        if (n.Cents.Length < 40) return null;
        var part = n.Cents[(int)(n.Cents.Length * 0.4)..(n.Cents.Length - 2)];
        var m = part.Length;
        double mx = (m - 1) / 2.0, my = part.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < m; i++) { sxy += (i - mx) * (part[i] - my); sxx += (i - mx) * (i - mx); }
        var slope = sxx > 0 ? sxy / sxx : 0;
        var r = new double[m];
        for (int i = 0; i < m; i++) r[i] = part[i] - (my + slope * (i - mx));
        var depth = Math.Sqrt(2 * r.Average(v => v * v));
        // Crossings of a lightly smoothed wobble, with a little hysteresis against tracker jitter.
        int crossings = 0, sign = 0;
        var band = Math.Max(1.5, depth * 0.3);
        for (int i = 1; i + 1 < m; i++)
        {
            var v = (r[i - 1] + r[i] + r[i + 1]) / 3;
            var sgn = v > band ? 1 : v < -band ? -1 : 0;
            if (sgn != 0 && sign != 0 && sgn != sign) crossings++;
            if (sgn != 0) sign = sgn;
        }
        return (depth, crossings / 2.0 / (m * FrameSeconds));
    }
}
