using Menuts.ContentBuilder.Measure;

namespace Menuts.ContentBuilder.Audio;

/// <summary>How a phrase ends, read from its punctuation: it decides the melody laid over it.</summary>
public enum PhraseKind { Statement, Exclamation, Question, Continuation }

/// <summary>
/// Speech as adults speak to toddlers, made from a synthetic voice by pitch-synchronous
/// overlap-add: the pitch raised and its own accents widened, a melody over the phrase (an early
/// rise, a fall at the end of a statement, a climb at the end of a question), the vowels drawn out
/// to a slow pace while the consonants keep their length, and the highs of the vowels softened,
/// where a synthetic voice buzzes.
/// </summary>
public static class Prosody
{
    /// <summary>The voice's middle pitch after shaping: a woman talking brightly to a small child.</summary>
    public const double MedianHz = 255;
    /// <summary>The voice's own pitch movements (its accents on stressed words) are widened up to this power, towards <see cref="OwnRange"/> semitones.</summary>
    public const double Widen = 1.8, OwnRange = 7;
    /// <summary>The spread (5–95 %, semitones) each phrase's planned pitch is given.</summary>
    public const double PlannedRange = 11;
    /// <summary>The pace aimed at, syllables a second over speaking time.</summary>
    public const double Pace = 3.6;
    /// <summary>The slowest a lone word is drawn out to: a long vowel on its own is kind, a very long one drags.</summary>
    public const double LoneWordPace = 3.2;
    public const double MaxStretch = 2.6, MinStretch = 0.8;

    public static PhraseKind KindOf(string phrase)
    {
        var t = phrase.TrimEnd(' ', '"', '\'', ')', '»', '”');
        if (t.EndsWith('?')) return PhraseKind.Question;
        if (t.EndsWith('!')) return PhraseKind.Exclamation;
        // A comma, or a trailing "...", leaves the voice up: more is coming.
        if (t.EndsWith(',') || t.EndsWith(';') || t.EndsWith(':') || t.EndsWith('…') || t.EndsWith("..", StringComparison.Ordinal)) return PhraseKind.Continuation;
        return PhraseKind.Statement;
    }

    /// <summary>
    /// Phrases of a text, each with its closing punctuation: a breath goes between them. Opening
    /// marks (¡, ¿) stay with the phrase they open.
    /// </summary>
    public static List<string> Phrases(string text)
    {
        var phrases = new List<string>();
        var cur = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            var c = text[i];
            cur.Append(c);
            var ends = c is '.' or '!' or '?' or ',' or ';' or ':' or '…';
            // A run of marks ("?!", "...") closes once.
            if (ends && (i + 1 == text.Length || !(text[i + 1] is '.' or '!' or '?' or '…')))
            {
                // Decimal points and the Catalan l·l are not ends.
                if (c == '.' && i + 1 < text.Length && char.IsLetterOrDigit(text[i + 1])) continue;
                var p = cur.ToString().Trim();
                if (p.Any(char.IsLetter)) phrases.Add(p);
                else if (phrases.Count > 0) phrases[^1] += p;
                cur.Clear();
            }
        }
        var rest = cur.ToString().Trim();
        if (rest.Any(char.IsLetter)) phrases.Add(rest);
        else if (rest.Length > 0 && phrases.Count > 0) phrases[^1] += rest;
        return phrases;
    }

    /// <summary>The pause after a phrase: shorter after a comma, longer after a sentence.</summary>
    public static double PauseAfter(PhraseKind kind) => kind == PhraseKind.Continuation ? 0.32 : 0.45;

    /// <summary>The melody over a phrase, in semitones, at x from 0 (its first voiced sound) to 1 (its last).</summary>
    public static double Melody(PhraseKind kind, double x, bool loneWord)
    {
        (double X, double St)[] pts = loneWord
            ? [(0, -1), (0.35, 4), (1, -3.5)]
            : kind switch
            {
                PhraseKind.Question => [(0, 0), (0.2, 2.5), (0.65, -1), (1, 6)],
                PhraseKind.Exclamation => [(0, 0), (0.22, 5), (0.6, 1.5), (1, -4)],
                PhraseKind.Continuation => [(0, 0), (0.25, 3), (0.75, 0), (1, 2)],
                _ => [(0, 0), (0.25, 3.5), (0.65, 0.5), (1, -4)],
            };
        x = Math.Clamp(x, 0, 1);
        for (int i = 1; i < pts.Length; i++)
        {
            if (x > pts[i].X) continue;
            var (x0, y0) = pts[i - 1];
            var (x1, y1) = pts[i];
            var u = (x - x0) / Math.Max(1e-9, x1 - x0);
            u = u * u * (3 - 2 * u); // eased: the voice glides, it does not step
            return y0 + (y1 - y0) * u;
        }
        return pts[^1].St;
    }

    /// <summary>
    /// One phrase shaped: <paramref name="syllables"/> is how many it has, for the pace. The result
    /// is measured as the measuring command does, and shaped again (up to twice) with a wider
    /// melody or a changed length when its pitch range or pace misses the goals.
    /// </summary>
    public static float[] Shape(float[] s, int rate, int syllables, PhraseKind kind)
    {
        if (s.Length < rate / 20) return s;
        double rangeMul = 1, timeMul = 1;
        float[]? best = null;
        var bestMiss = double.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var y = ShapeOnce(s, rate, syllables, kind, rangeMul, timeMul);
            var fr = Analysis.Track(y, rate);
            var range = Analysis.RangeSemitones(fr);
            var speaking = Analysis.SpeakingSeconds(fr);
            var pace = speaking > 0 ? syllables / speaking : Pace;
            var miss = Math.Max(0, GoalRange - range) + Math.Max(0, range - 16) + 4 * (Math.Max(0, 3.05 - pace) + Math.Max(0, pace - 4.4));
            if (miss < bestMiss) { bestMiss = miss; best = y; }
            if (miss == 0) break;
            if (range < GoalRange) rangeMul = Math.Min(1.4, rangeMul * (GoalRange + 1) / Math.Max(3, range));
            else if (range > 16) rangeMul *= 13 / range;
            if (pace < 3.05) timeMul *= pace / 3.3;
            else if (pace > 4.4) timeMul *= pace / 3.8;
        }
        return best!;
    }

    /// <summary>The pitch range each phrase is held to, a little over the 8 semitones aimed at.</summary>
    const double GoalRange = 8.6;

    static float[] ShapeOnce(float[] s, int rate, int syllables, PhraseKind kind, double rangeMul, double timeMul)
    {
        var fr = Analysis.Track(s, rate, lenient: true);
        var hop = (int)(rate * Analysis.FrameSeconds);
        var n = fr.Count;
        // Voiced runs shorter than 20 ms are tracker noise in a consonant.
        var voiced = new bool[n];
        for (int f = 0; f < n;)
        {
            if (fr.Hz[f] <= 0) { f++; continue; }
            int g = f;
            while (g < n && fr.Hz[g] > 0) g++;
            if (g - f >= 2) for (int k = f; k < g; k++) voiced[k] = true;
            f = g;
        }
        var vf = Enumerable.Range(0, n).Where(f => voiced[f]).ToList();
        if (vf.Count < 3) return s;
        var logHz = vf.Select(f => Math.Log2(fr.Hz[f])).ToList();
        var med = Analysis.Percentile(logHz, 0.5);
        // The pitch contour, smoothed over 50 ms and carried across unvoiced gaps.
        var contour = new double[n];
        {
            var raw = new double[n];
            int last = -1;
            for (int f = 0; f < n; f++)
            {
                // A frame nine semitones off the middle is the tracker slipping an octave: its neighbours' pitch stands in.
                if (voiced[f] && Math.Abs(12 * (Math.Log2(fr.Hz[f]) - med)) < 9) { raw[f] = Math.Log2(fr.Hz[f]); last = f; }
                else raw[f] = last >= 0 ? raw[last] : logHz[0];
            }
            for (int f = 0; f < n; f++)
            {
                var w = new List<double>();
                for (int k = Math.Max(0, f - 2); k <= Math.Min(n - 1, f + 2); k++) w.Add(raw[k]);
                contour[f] = Analysis.Percentile(w, 0.5);
            }
        }
        // The melody runs over the strong voiced frames: a fading end would hide its fall.
        var strong = vf.Where(f => fr.Db[f] > fr.LoudDb - 20).ToList();
        if (strong.Count < 2) strong = vf;
        int firstV = strong[0], lastV = strong[^1];
        var lone = syllables <= 1 && kind != PhraseKind.Question;
        // The voice's own accents widened to about 7 semitones between its 5th and 95th
        // percentiles (never narrowed), before the phrase's melody is laid over them.
        // Its deviations are held within ±5 semitones: a creak or a slip must not swing the new voice.
        var own = contour.Select(c => Math.Clamp(c - med, -5 / 12.0, 5 / 12.0)).ToArray();
        var ownVoiced = vf.Select(f => own[f]).ToList();
        var ownRange = 12 * (Analysis.Percentile(ownVoiced, 0.95) - Analysis.Percentile(ownVoiced, 0.05));
        var widen = Math.Clamp(OwnRange / Math.Max(0.5, ownRange), 1, Widen);
        double X(int f) => lastV > firstV ? (f - firstV) / (double)(lastV - firstV) : 0.5;
        // The melody is scaled so the phrase's planned pitch spans about 11 semitones (5–95 %):
        // a flat voice gets more of it, a lively one less.
        var scale = 1.0;
        {
            var bestErr = double.MaxValue;
            for (var a = 0.5; a <= 2.0001; a += 0.05)
            {
                var planned = strong.Select(f => 12 * own[f] * widen + a * Melody(kind, X(f), lone)).ToList();
                var err = Math.Abs(Analysis.Percentile(planned, 0.95) - Analysis.Percentile(planned, 0.05) - PlannedRange * rangeMul);
                if (err < bestErr - 1e-9) { bestErr = err; scale = a; }
            }
        }
        double TargetHz(int f) => MedianHz * Math.Pow(2, own[f] * widen + scale * Melody(kind, X(f), lone) / 12);

        // The pace: vowels stretched (or, for a hurried voice, squeezed a little) so the phrase
        // lasts its syllables at the pace aimed at; consonants keep their length unless the
        // phrase is still too slow with its vowels as they are, and then lose up to a third.
        int active = 0, voicedCount = vf.Count;
        for (int f = 0; f < n; f++) if (fr.Active(f)) active++;
        var unvoicedSec = Math.Max(0, active - voicedCount) * Analysis.FrameSeconds;
        var voicedSec = voicedCount * Analysis.FrameSeconds;
        var want = syllables / (syllables <= 1 ? LoneWordPace : Pace) * timeMul;
        var stretch = Math.Clamp((want - unvoicedSec) / voicedSec, MinStretch, MaxStretch);
        // A lone word's vowel is held long enough to carry its melody.
        if (syllables <= 1) stretch = Math.Clamp(Math.Max(stretch, 0.2 * timeMul / voicedSec), 0.85, MaxStretch);
        var squeeze = unvoicedSec > 0 ? Math.Clamp((want - voicedSec * stretch) / unvoicedSec, 0.6, 1) : 1;

        // Pitch marks inside each voiced run: a period at a time, snapped to the run's strongest polarity.
        var marks = new List<int>();
        var periodAt = new double[n];
        for (int f = 0; f < n; f++) periodAt[f] = rate / Math.Pow(2, contour[f]);
        for (int f = 0; f < n;)
        {
            if (!voiced[f]) { f++; continue; }
            int g = f;
            while (g < n && voiced[g]) g++;
            int from = f * hop, to = Math.Min(s.Length, g * hop);
            int peak = from;
            for (int i = from; i < to; i++) if (Math.Abs(s[i]) > Math.Abs(s[peak])) peak = i;
            var sign = s[peak] >= 0 ? 1 : -1;
            var run = new List<int> { peak };
            for (int dir = -1; dir <= 1; dir += 2)
            {
                var e = peak;
                while (true)
                {
                    var t = periodAt[Math.Clamp(e / hop, 0, n - 1)];
                    var guess = e + dir * (int)Math.Round(t);
                    var radius = (int)(t * 0.2);
                    if (guess - radius < from || guess + radius >= to) break;
                    var best = guess;
                    for (int i = guess - radius; i <= guess + radius; i++) if (s[i] * sign > s[best] * sign) best = i;
                    run.Add(best);
                    e = best;
                }
            }
            run.Sort();
            marks.AddRange(run);
            f = g;
        }
        if (marks.Count < 4) return s;
        var markArr = marks.ToArray();

        // Time map: every 10 ms frame lasts its own length times its stretch.
        var outStart = new double[n + 1];
        for (int f = 0; f < n; f++) outStart[f + 1] = outStart[f] + hop * (voiced[f] ? stretch : fr.Active(f) ? squeeze : 1);
        var tail = s.Length - n * hop;
        var outLen = (int)Math.Ceiling(outStart[n]) + tail;
        double InputAt(double tOut)
        {
            if (tOut >= outStart[n]) return n * hop + (tOut - outStart[n]);
            int lo = 0, hi = n;
            while (hi - lo > 1) { var mid = (lo + hi) / 2; if (outStart[mid] <= tOut) lo = mid; else hi = mid; }
            var span = outStart[lo + 1] - outStart[lo];
            return lo * hop + (span > 0 ? (tOut - outStart[lo]) / span * hop : 0);
        }

        var y = new float[outLen + rate / 20];
        var soften = new float[y.Length];
        const int uvHop = 110;
        double to_ = 0;
        while (to_ < outLen)
        {
            var ti = InputAt(to_);
            var f = Math.Clamp((int)(ti / hop), 0, n - 1);
            var oc = (int)Math.Round(to_);
            if (voiced[f])
            {
                var k = Array.BinarySearch(markArr, (int)Math.Round(ti));
                if (k < 0) k = ~k;
                if (k >= markArr.Length) k = markArr.Length - 1;
                if (k > 0 && ti - markArr[k - 1] < markArr[k] - ti) k--;
                var e = markArr[k];
                var pIn = (int)Math.Round(periodAt[Math.Clamp(e / hop, 0, n - 1)]);
                var pOut = rate / TargetHz(f);
                var gain = Math.Min(1, pOut / pIn);
                for (int i = -pIn; i < pIn; i++)
                {
                    int si = e + i, yi = oc + i;
                    if (si < 0 || si >= s.Length || yi < 0 || yi >= y.Length) continue;
                    var w = 0.5 * (1 + Math.Cos(Math.PI * i / pIn));
                    y[yi] += (float)(s[si] * w * gain);
                    soften[yi] += (float)w;
                }
                to_ += pOut;
            }
            else
            {
                var c = (int)Math.Round(ti);
                for (int i = -uvHop; i < uvHop; i++)
                {
                    int si = c + i, yi = oc + i;
                    if (si < 0 || si >= s.Length || yi < 0 || yi >= y.Length) continue;
                    y[yi] += (float)(s[si] * 0.5 * (1 + Math.Cos(Math.PI * i / uvHop)));
                }
                to_ += uvHop;
            }
        }
        return SoftenHighs(y[..outLen], soften[..outLen], rate);
    }

    /// <summary>
    /// Vowels lose their highs above about 3 kHz (two low-pass stages), consonants keep theirs:
    /// the low-passed sound is faded in wherever pitch pulses were laid.
    /// </summary>
    public static float[] SoftenHighs(float[] y, float[] voicedWeight, int rate)
    {
        var low = Biquad.LowPass(Biquad.LowPass(y, rate, 2800), rate, 2800);
        // The weight as a 0–1 mask, smoothed over 15 ms so the filter fades in and out.
        var mask = new double[y.Length];
        var win = rate * 15 / 1000;
        double acc = 0;
        for (int i = 0; i < y.Length + win; i++)
        {
            if (i < y.Length) acc += Math.Min(1, voicedWeight[i]);
            if (i - win >= 0) acc -= Math.Min(1, voicedWeight[i - win]);
            var c = i - win / 2;
            if (c >= 0 && c < y.Length) mask[c] = acc / win;
        }
        var r = new float[y.Length];
        for (int i = 0; i < y.Length; i++) r[i] = (float)(y[i] + mask[i] * (low[i] - y[i]));
        return r;
    }
}

/// <summary>Second-order filters (the audio cookbook's), run forwards.</summary>
public static class Biquad
{
    public static float[] HighPass(float[] x, int rate, double hz, double q = 0.7071)
    {
        var w = 2 * Math.PI * hz / rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        return Run(x, b0, b1, b2, a1, a2);
    }

    public static float[] LowPass(float[] x, int rate, double hz, double q = 0.7071)
    {
        var w = 2 * Math.PI * hz / rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        double b0 = (1 - cos) / 2 / a0, b1 = (1 - cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        return Run(x, b0, b1, b2, a1, a2);
    }

    static float[] Run(float[] x, double b0, double b1, double b2, double a1, double a2)
    {
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            var v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }
}
