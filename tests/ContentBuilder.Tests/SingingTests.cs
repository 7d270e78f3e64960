/*
 * Tests the path from lyrics to finished song: text is cut into syllables, the arranger gives them
 * notes and times, the singer bends a spoken take to each note, and the song maker shapes, mixes
 * and levels the result. Audio tests inject a made-up voice into the singer, so no speech program
 * has to run, and judge the sound by measuring its pitch, loudness and buzz. Most limits are
 * ranges, since the samples themselves are not fixed. The last tests check when karaoke lines are
 * heard and that the habit songs in the recipe file keep time with their pictures.
 */
using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Singing;

namespace Menuts.ContentBuilder.Tests;

public class SingingTests
{
    /// <summary>
    /// The cases pin the rules apart by language. Pairs such as ll, rr, ch and qu stay whole;
    /// Spanish "cielo" keeps its two vowels together, while the accent in "tía" parts them. Catalan
    /// splits "maria" with no accent, cuts "cotxe" between t and x, and drops the raised dot of
    /// "col·legi".
    /// </summary>
    [Theory]
    [InlineData("es", "mariposa", "ma-ri-po-sa")]
    [InlineData("es", "estrella", "es-tre-lla")]
    [InlineData("es", "pingüino", "pin-güi-no")]
    [InlineData("es", "guitarra", "gui-ta-rra")]
    [InlineData("es", "queso", "que-so")]
    [InlineData("es", "ahora", "a-ho-ra")]
    [InlineData("es", "poeta", "po-e-ta")]
    [InlineData("es", "cielo", "cie-lo")]
    [InlineData("es", "tía", "tí-a")]
    [InlineData("es", "instrumento", "ins-tru-men-to")]
    [InlineData("es", "hoy", "hoy")]
    [InlineData("es", "reyes", "re-yes")]
    [InlineData("es", "coche", "co-che")]
    [InlineData("es", "abrazo", "a-bra-zo")]
    [InlineData("es", "agua", "a-gua")]
    [InlineData("es", "construir", "cons-truir")]
    [InlineData("es", "atlas", "at-las")]
    [InlineData("ca", "estrella", "es-tre-lla")]
    [InlineData("ca", "cotxe", "cot-xe")]
    [InlineData("ca", "caixa", "cai-xa")]
    [InlineData("ca", "col·legi", "col-le-gi")]
    [InlineData("ca", "noia", "no-ia")]
    [InlineData("ca", "aigua", "ai-gua")]
    [InlineData("ca", "maria", "ma-ri-a")]
    [InlineData("ca", "muntanya", "mun-ta-nya")]
    [InlineData("ca", "peix", "peix")]
    [InlineData("ca", "quatre", "qua-tre")]
    [InlineData("ca", "veure", "veu-re")]
    [InlineData("ca", "raïm", "ra-ïm")]
    [InlineData("ca", "cançó", "can-çó")]
    [InlineData("ca", "pingüí", "pin-güí")]
    [InlineData("ca", "anys", "anys")]
    [InlineData("ca", "companyia", "com-pa-nyi-a")]
    public void Words_split_into_their_syllables(string lang, string word, string expected) =>
        Assert.Equal(expected, string.Join('-', Syllables.Line(lang, word).Select(s => s.Text)));

    [Fact]
    public void Lines_lose_their_punctuation_and_mark_word_ends_and_stress()
    {
        // Four syllables from two words: "ho-la" is stressed on the first by the ordinary rule,
        // "can-ción" on the last by its accent. In Words, an apostrophe does not split: "l'aigua"
        // stays one word.
        var syl = Syllables.Line("es", "¡Hola, canción!");
        Assert.Equal(["ho", "la", "can", "ción"], syl.Select(s => s.Text));
        Assert.Equal([false, true, false, true], syl.Select(s => s.EndsWord));
        Assert.Equal([true, false, false, true], syl.Select(s => s.Stressed));
        Assert.Equal(["l'aigua", "d'on", "ve"], Syllables.Words("L'aigua, d'on ve?"));
    }

    /// <summary>
    /// The spoken form may differ from the written one as long as it sounds the same: "xi" gains an
    /// accent and "ix" a silent h. "vi" passes unchanged, an opening rr is written as a single r,
    /// and capitals are lowered.
    /// </summary>
    [Theory]
    [InlineData("xi", "xí")]
    [InlineData("ix", "hix")]
    [InlineData("iv", "hiv")]
    [InlineData("vi", "vi")]
    [InlineData("rro", "ro")]
    [InlineData("Mi", "mi")]
    public void Syllables_that_read_as_Roman_numerals_are_kept_words(string syllable, string spoken) =>
        Assert.Equal(spoken, Syllables.Spoken(syllable));

    /// <summary>
    /// A final vowel joins the next word's first vowel into one syllable, even over a silent h, as
    /// in "la hora". The "y" of "canta, y el" is held off by the comma, yet joins "el" as "iel".
    /// "su hielo" stays apart, and "de a una" joins only two of its three vowels. English words do
    /// not run together; "away" becomes numbered pieces of the whole word.
    /// </summary>
    [Theory]
    [InlineData("es", "mi osito", "mio-si-to")]
    [InlineData("es", "la hora de agua", "laho-ra-dea-gua")]
    [InlineData("es", "canta, y el sol", "can-ta-iel-sol")]
    [InlineData("es", "su hielo", "su-hie-lo")]
    [InlineData("ca", "la lluna i el sol", "la-llu-nai-el-sol")]
    [InlineData("en", "go away", "go-away#1/2-away#2/2")]
    [InlineData("es", "de a una", "dea-u-na")]
    public void Vowels_run_together_across_words_unless_a_comma_parts_them(string lang, string line, string expected) =>
        Assert.Equal(expected, string.Join('-', Syllables.Line(lang, line).Select(s => s.Text)));

    [Theory]
    [InlineData("moon", 1)]
    [InlineData("little", 2)]
    [InlineData("happy", 2)]
    [InlineData("elephant", 3)]
    [InlineData("cake", 1)]
    [InlineData("jumped", 1)]
    [InlineData("birdies", 2)]
    public void English_words_are_said_whole_and_cut_into_their_syllables(string word, int count)
    {
        Assert.Equal(count, Syllables.EnglishCount(word));
        var syl = Syllables.Line("en", word);
        Assert.Equal(count, syl.Count);
        // A word of several syllables carries its place in the text, so the last piece of
        // "elephant" reads back as ("elephant", 3, 3). One-syllable words are left out of this
        // check.
        if (count > 1) Assert.Equal((word, count, count), Syllable.PieceOf(syl[^1].Text));
        Assert.True(syl[^1].EndsWord);
    }

    [Fact]
    public void A_spoken_word_is_cut_at_its_dip_in_loudness()
    {
        var rate = Synth.DefaultRate;
        // "lit-tle": a vowel, 80 ms of near silence from 0.25 s, a second vowel.
        var s = new float[rate / 2 + rate / 10];
        // The gap is 40 times weaker than the vowels around it, about 32 dB, which makes it the
        // clear place to cut.
        for (int i = 0; i < s.Length; i++)
        {
            var t = i / (double)rate;
            s[i] = (float)((t is > 0.25 and < 0.33 ? 0.01 : 0.4) * Math.Sin(2 * Math.PI * 220 * t));
        }
        // Two pieces give three cut points, because the start and the end of the sound are
        // included.
        var cuts = Singer.SplitPoints(s, 2, rate);
        Assert.Equal(3, cuts.Length);
        Assert.InRange(cuts[1] / (double)rate, 0.25, 0.33);
        // No dip to find: even pieces.
        var flat = Enumerable.Range(0, rate).Select(i => (float)Math.Sin(i * 0.06)).ToArray();
        Assert.Equal([0, rate / 3, 2 * rate / 3, rate], Singer.SplitPoints(flat, 3, rate));
    }

    /// <summary>
    /// The two flags alternate in opposite phase, so exactly one of them is true on each syllable.
    /// </summary>
    static List<Syllable> Syl(int n) => Enumerable.Range(0, n).Select(i => new Syllable("la", i % 2 == 1, i % 2 == 0)).ToList();

    [Theory]
    [InlineData(1, 4, 0.5)]
    [InlineData(6, 4, 0.55)]
    [InlineData(7, 4, 0.55)]
    [InlineData(12, 8, 0.55)]
    [InlineData(9, 3, 0.5)]
    public void Note_lengths_fill_the_phrase_and_hold_the_last_syllable(int syllables, int beats, double beat)
    {
        var r = Arranger.Rhythm(Syl(syllables), beats, beat, new Arranger.Rng("x"))!;
        Assert.NotNull(r);
        Assert.Equal(syllables, r.Notes.Length);
        // Seven syllables over 4 beats of 0.55 s have 2.2 s to fill: the notes may not pass 2.2 s,
        // nor add up to less than 1.32 s. The tiny margin only absorbs rounding in the sum.
        Assert.True(r.Notes.Sum() <= beats * beat + 1e-9, $"{r.Notes.Sum()} s in a {beats * beat} s phrase");
        Assert.True(r.Notes.Sum() >= beats * beat * 0.6);
        Assert.All(r.Notes, n => Assert.True(n >= Arranger.ShortestSung * 0.8, $"a {n} s note"));
        // The last note must be as long as the longest; a tie is accepted.
        Assert.Equal(r.Notes.Max(), r.Notes[^1]);
    }

    [Fact]
    public void A_line_too_fast_to_sing_is_spoken()
    {
        // Nine syllables in two beats of 0.5 s leave about 0.11 s each, and Rhythm answers null
        // instead of squeezing them in.
        Assert.Null(Arranger.Rhythm(Syl(9), 2, 0.5, new Arranger.Rng("x")));
        // The first line has 11 syllables and one second before the next line starts, so it must
        // land in Spoken, begin at its time and end inside that second. The short second line is
        // still sung, so it owns all the notes.
        var plan = Arranger.Plan(new SongText("K/1", "es", ["Una dos tres cuatro cinco seis siete", "y ya"], [1, 2]));
        Assert.Equal(0, plan.Spoken.Single().Line);
        Assert.Equal(1, plan.Spoken[0].Start);
        Assert.True(plan.Spoken[0].Length < 1);
        Assert.All(plan.Notes, n => Assert.Equal(1, n.Line));
    }

    [Fact]
    public void Timed_lines_start_at_their_times_and_end_before_the_next()
    {
        // The gaps are uneven on purpose of the check: from 2.5 s to 5.5 s, so one fixed phrase
        // length could not meet every start.
        double[] times = [6, 11.5, 14, 19, 23, 27.5];
        var lines = new[] { "Los patitos van", "al agua a nadar", "uno y dos", "mueven la colita", "cuá cuá cuá", "y se van a dormir" };
        var plan = Arranger.Plan(new SongText("Karaoke/x", "es", lines, times));
        for (int i = 0; i < lines.Length; i++)
        {
            var notes = plan.Notes.Where(n => n.Line == i).ToList();
            Assert.Equal(times[i], notes[0].Start, 6);
            if (i + 1 < lines.Length) Assert.True(notes[^1].Start + notes[^1].Length <= times[i + 1] + 1e-6);
        }
        // The band keeps time with the lines: a beat falls on every line's start.
        Assert.All(times, t => Assert.Contains(plan.Beats, b => Math.Abs(b.Start - t) < 1e-6));
        // The song must go on for more than 2 s after its last line starts, which leaves room to
        // sing it.
        Assert.True(plan.Length > times[^1] + 2);
    }

    [Fact]
    public void Each_song_has_its_own_tune_and_the_same_song_always_the_same()
    {
        string[] lines = ["La luna redonda", "brilla en el cielo", "duerme mi osito", "con su pañuelo"];
        // Words and language are the same in all three plans, so only the address can make the
        // tunes differ. The repeated address shows that the plan is repeatable.
        var a = Arranger.Plan(new SongText("Canciones/1/Cancion1_1_ES", "es", lines));
        var b = Arranger.Plan(new SongText("Canciones/1/Cancion1_2_ES", "es", lines));
        var again = Arranger.Plan(new SongText("Canciones/1/Cancion1_1_ES", "es", lines));
        Assert.Equal(a.Notes.Select(n => (n.Start, n.Midi)), again.Notes.Select(n => (n.Start, n.Midi)));
        Assert.NotEqual(a.Notes.Select(n => n.Midi), b.Notes.Select(n => n.Midi));
        foreach (var plan in new[] { a, b })
        {
            // A singable tune: inside a tenth, small steps, home on the tonic at the end.
            Assert.InRange(plan.Notes.Max(n => n.Midi) - plan.Notes.Min(n => n.Midi), 0, 16);
            // Only neighbours within one line are held to a step of 7 semitones; a wider leap
            // between lines is allowed.
            Assert.All(plan.Notes.Zip(plan.Notes.Skip(1)).Where(p => p.First.Line == p.Second.Line), p => Assert.InRange(Math.Abs(p.First.Midi - p.Second.Midi), 0, 7));
            // In C# the remainder keeps its sign, so 12 is added before the second remainder. A
            // last note 12 below the tonic gives 0 and passes; one 5 below gives 7 and fails.
            Assert.Equal(0, ((plan.Notes[^1].Midi - plan.Tonic) % 12 + 12) % 12);
        }
    }

    [Fact]
    public void A_song_has_one_tune_in_every_language_only_the_words_differ()
    {
        string[] es = ["La luna redonda", "brilla en el cielo", "duerme mi osito", "con su pañuelo"];
        string[] ca = ["La lluna rodona", "brilla dalt del cel", "dorm el meu osset", "amb el seu mocador"];
        // The two addresses differ only in their language ending, which TuneSeed removes, so both
        // plans draw from the same seed. The note counts may differ, so the lines are compared by
        // their first and last notes, not note by note.
        var a = Arranger.Plan(new SongText("Canciones/1/Cancion1_1_ES", "es", es));
        var b = Arranger.Plan(new SongText("Canciones/1/Cancion1_1_VAL", "ca", ca));
        Assert.Equal((a.Tonic, a.Meter, a.BeatSeconds), (b.Tonic, b.Meter, b.BeatSeconds));
        // Each line comes home to the same note in both, though their syllables differ in number.
        int LastOf(SongPlan p, int line) => p.Notes.Last(n => n.Line == line).Midi;
        int FirstOf(SongPlan p, int line) => p.Notes.First(n => n.Line == line).Midi;
        for (int i = 0; i < es.Length; i++)
        {
            Assert.Equal(LastOf(a, i), LastOf(b, i));
            Assert.Equal(FirstOf(a, i), FirstOf(b, i));
        }
        Assert.Equal("Habitos/1/cancion_habitos_1_1", Arranger.TuneSeed("Habitos/1/cancion_habitos_1_1_VAL"));
        // The closing "_1" is a number, not a language ending, so it must stay; otherwise separate
        // songs would share a tune.
        Assert.Equal("KaraokeSongs/Karaoke1_1", Arranger.TuneSeed("KaraokeSongs/Karaoke1_1"));
    }

    [Fact]
    public void A_note_scoops_into_its_pitch_and_a_held_note_carries_a_late_vibrato()
    {
        var singer = new Singer(say: FakeSyllable);
        var take = singer.Take("es", "sa");
        var rate = Synth.DefaultRate;
        // Adds 0.2 s of silence on both sides, so the tracker sees the whole note standing alone.
        float[] Padded(float[] x) => [.. new float[rate / 5], .. x, .. new float[rate / 5]];
        var held = Padded(singer.Sing(take, 330, 1.0, new NoteShape(Scoop: -90, VibratoCents: 28)));
        // Exactly one note may have more than 50 tracked frames; shorter fragments are ignored.
        var note = Assert.Single(Measure.Analysis.Notes(Measure.Analysis.Track(held, rate)), n => n.Cents.Length > 50);
        Assert.InRange(Measure.Analysis.PitchError(note), 0, 10);
        // The scoop asks for 90 cents below, but it glides up at once, so the measured start only
        // has to be more than 20 cents low.
        Assert.True(Measure.Analysis.Onset(note) < -20, $"onset {Measure.Analysis.Onset(note):F0} cents");
        var (depth, hz) = Measure.Analysis.Vibrato(note)!.Value;
        Assert.InRange(depth, 12, 40);
        Assert.InRange(hz, 4.4, 6.4);
        // The wobble starts late: the first third of the note holds still.
        var early = note.Cents[8..(note.Cents.Length / 3)];
        Assert.InRange(early.Max() - early.Min(), 0, 15);

        // The same take with no shape serves as the control: neither scoop nor wobble may appear
        // unless asked for.
        var plain = Padded(singer.Sing(take, 330, 1.0));
        var flat = Assert.Single(Measure.Analysis.Notes(Measure.Analysis.Track(plain, rate)), n => n.Cents.Length > 50);
        Assert.InRange(Math.Abs(Measure.Analysis.Onset(flat)), 0, 10);
        Assert.InRange(Measure.Analysis.Vibrato(flat)!.Value.Depth, 0, 5);
    }

    [Fact]
    public void Notes_lean_late_towards_a_lines_end_while_the_line_starts_on_its_time()
    {
        double[] times = [2, 6];
        var plan = Arranger.Plan(new SongText("Karaoke/x", "es", ["Los patitos van al agua", "a nadar"], times));
        var first = plan.Notes.FindIndex(n => n.Line == 0);
        var last = plan.Notes.FindLastIndex(n => n.Line == 0);
        Assert.Equal(0, SongMaker.Lean(plan, first));
        var leans = Enumerable.Range(first, last - first + 1).Select(i => SongMaker.Lean(plan, i)).ToList();
        // The last note of the line leans by more than 10 ms, and no note by more than 30 ms.
        Assert.True(leans[^1] > 0.01 && leans.All(l => l <= 0.03 + 1e-9));
        // Equal to its own sorted copy means that the lean never shrinks along the line.
        Assert.Equal(leans.Order(), leans);
        // The first note of each line has no one before it to lean after.
        Assert.All(plan.Notes.Select((n, i) => (n, i)).Where(p => p.i == 0 || plan.Notes[p.i - 1].Line != p.n.Line), p => Assert.Equal(0, SongMaker.Lean(plan, p.i)));
    }

    [Theory]
    [InlineData(60, 62, true)]   // a rise: from below
    [InlineData(64, 60, false)]  // a fall: from a little above
    public void A_note_scoops_from_below_after_a_rise_and_from_above_after_a_fall(int from, int to, bool below)
    {
        var syl = new Syllable("la", true);
        var prev = new VoiceNote(0, 0.3, from, syl, 0);
        var shape = SongMaker.ShapeOf(new VoiceNote(0.3, 0.3, to, syl, 0), prev, 0.3);
        Assert.True(below ? shape.Scoop < -30 : shape.Scoop is > 0 and < 60);
        // With no earlier note there is no step to follow, and the note is approached from below.
        Assert.True(SongMaker.ShapeOf(new VoiceNote(0, 0.3, to, syl, 0), null, 0.3).Scoop < 0);
        // A 0.3 s note is too short for vibrato; the 0.8 s note on the next line gets some.
        Assert.Equal(0, shape.VibratoCents);
        Assert.True(SongMaker.ShapeOf(new VoiceNote(0.3, 0.8, to, syl, 0), prev, 0.7).VibratoCents > 0);
    }

    [Fact]
    public void A_buzzing_vowel_is_sung_with_its_highs_softened()
    {
        // Pulses through one gentle low-pass: harmonics falling too slowly, the buzz of a synthetic voice.
        static float[] Pulses(string lang, string text)
        {
            var rate = Synth.DefaultRate;
            var s = new float[rate * 4 / 10];
            // One pulse every rate / 200 samples makes a 200 Hz tone, after 0.05 s of silence. The
            // negative sample that follows each pulse sharpens it.
            for (int i = rate / 20; i < s.Length; i += rate / 200) { s[i] = 0.6f; s[i + 1] = -0.3f; }
            return Biquad.LowPass(s, rate, 1500);
        }
        var rate = Synth.DefaultRate;
        var raw = Pulses("es", "a");
        var (rawVoiced, rawBuzzy) = Measure.Analysis.Buzz(raw, Measure.Analysis.Track(raw, rate));
        // First proves that the input does buzz, in over 80% of its voiced frames; without this,
        // the check on the sung result would show nothing.
        Assert.True(rawBuzzy > rawVoiced * 0.8);
        var singer = new Singer(say: Pulses);
        var sung = singer.Sing(singer.Take("es", "a"), 300, 0.6);
        var (voiced, buzzy) = Measure.Analysis.Buzz(sung, Measure.Analysis.Track(sung, rate));
        // Requiring more than 20 voiced frames keeps a nearly silent result from passing.
        Assert.True(voiced > 20 && buzzy < voiced / 5, $"{buzzy} of {voiced} voiced frames buzz");
    }

    /// <summary>A made-up syllable: a hiss, then a buzzy vowel at 200 Hz, as espeak-ng would give.</summary>
    static float[] FakeSyllable(string lang, string text)
    {
        var rate = Synth.DefaultRate;
        var s = new float[rate * 3 / 10];
        // Seeded by the text's length, so the same text gives the same hiss on each call.
        var rng = new Random(text.Length);
        for (int i = 0; i < rate / 20; i++) s[i] = (float)(rng.NextDouble() - 0.5) * 0.1f;
        for (int i = rate / 20; i < s.Length; i++)
        {
            var t = i / (double)rate;
            // Three harmonics of 200 Hz with falling strength. Their peaks add up to at most 0.53,
            // so the fake voice itself cannot clip.
            s[i] = (float)(0.3 * Math.Sin(2 * Math.PI * 200 * t) + 0.15 * Math.Sin(2 * Math.PI * 400 * t) + 0.08 * Math.Sin(2 * Math.PI * 600 * t));
        }
        return s;
    }

    static double MeasuredHz(float[] s, int from, int count)
    {
        // Unvoiced frames have period 0 and are dropped. The median of the rest is used, so a few
        // wrong octaves do not move the result. The stretch must hold at least one voiced frame,
        // or the index fails.
        var (period, _) = Singer.PitchTrack(s[from..(from + count)], Synth.DefaultRate);
        var voiced = period.Where(p => p > 0).Order().ToList();
        return Synth.DefaultRate / voiced[voiced.Count / 2];
    }

    [Theory]
    [InlineData(330.0, 0.6)]
    [InlineData(262.0, 0.15)]
    [InlineData(440.0, 1.2)]
    [InlineData(185.0, 0.4)]
    public void A_syllable_is_sung_on_its_notes_pitch_and_length(double hz, double seconds)
    {
        var singer = new Singer(say: FakeSyllable);
        var take = singer.Take("es", "sa");
        var sung = singer.Sing(take, hz, seconds);
        Assert.InRange(sung.Length, seconds * Synth.DefaultRate - 2, seconds * Synth.DefaultRate + 2);
        var vowel = (int)(sung.Length * 0.5);
        // Listens to 0.1 s around the middle, away from the hiss and the fade. Even the 0.15 s
        // case holds this window, from 0.025 s to 0.125 s.
        var measured = MeasuredHz(sung, vowel - Synth.DefaultRate / 20, Synth.DefaultRate / 10);
        // 3% is about half a semitone, so a neighbouring note cannot pass.
        Assert.InRange(measured / hz, 0.97, 1.03);
        Assert.True(sung.Max(Math.Abs) < 1);
    }

    [Fact]
    public void The_limiter_leaves_quiet_samples_alone_and_never_passes_the_ceiling()
    {
        float[] s = [0.1f, -0.5f, 0.6f, 0.7f, -1f, 40f];
        var r = SongMaker.Limit(s, 0.6, 0.8);
        Assert.Equal(s[..3], r[..3]);
        Assert.All(r, v => Assert.True(Math.Abs(v) <= 0.8 + 1e-6));
        // Values above 0.6 are bent, not cut: they keep their sign and their order, so 40 still
        // comes out above 0.7 although both stay under 0.8.
        Assert.True(r[3] > 0.6 && r[4] < -0.6 && r[5] > r[3]);
    }

    [Fact]
    public void High_and_low_notes_are_sung_equally_loud()
    {
        var singer = new Singer(say: FakeSyllable);
        var take = singer.Take("es", "sa");
        double Db(double hz)
        {
            var sung = singer.Sing(take, hz, 0.6);
            // Takes the level of the middle third only, so the note's start and end do not count.
            return 20 * Math.Log10(Loudness.Rms(sung.AsSpan(sung.Length / 3, sung.Length / 3)));
        }
        // The notes are 19 semitones apart, yet their levels may differ by at most 1.5 dB.
        Assert.InRange(Db(587) - Db(196), -1.5, 1.5);
    }

    [Fact]
    public void A_hiss_is_stretched_to_its_note_and_kept_soft()
    {
        var singer = new Singer(say: FakeSyllable);
        var hiss = singer.Take("ca", Syllables.Hiss);
        // The fake voice puts a vowel in whatever text it is given, so it is the Hiss text, not
        // the sound, that marks the take as unpitched.
        Assert.False(hiss.Pitched);
        var sung = singer.Sing(hiss, 440, 0.5);
        Assert.InRange(sung.Length, 0.5 * Synth.DefaultRate - 2, 0.5 * Synth.DefaultRate + 2);
        Assert.True(Loudness.Rms(sung) < Singer.TakeRms);
    }

    [Fact]
    public void Songs_come_out_equally_loud_and_never_clip()
    {
        var maker = new SongMaker(new Singer(say: FakeSyllable));
        // One song is short and the other has six lines, so the level must not depend on length.
        // The peak limit is checked on the same output, since raising a quiet song to the target
        // could push its peaks over.
        var quiet = maker.Render(Arranger.Plan(new SongText("A", "es", ["La la la", "lo lo lo lo lo"])));
        var long_ = maker.Render(Arranger.Plan(new SongText("B", "es", ["Pim pam pum", "la pelota", "salta y salta", "sin parar", "pim pam pum", "fuera"])));
        double Lufs(float[] s) => Measure.Lufs.Integrated(s, Synth.DefaultRate);
        Assert.InRange(Lufs(quiet), SongMaker.TargetLufs - 0.5, SongMaker.TargetLufs + 0.3);
        Assert.InRange(Lufs(long_), SongMaker.TargetLufs - 0.5, SongMaker.TargetLufs + 0.3);
        Assert.All(new[] { quiet, long_ }, s => Assert.True(s.Max(Math.Abs) <= SongMaker.PeakCeiling + 1e-6));
    }

    [Fact]
    public void A_karaoke_line_is_heard_when_it_is_highlighted()
    {
        // Keys as added: the follower walks them in this order and stops at the first later key,
        // so the line keyed 18 (added last) is highlighted only once the clock passes 105.5,
        // and the line keyed 105.5 is stepped over at that same moment.
        double[] keys = [4, 6, 11.5, 14, 19, 23, 27, 31, 35, 36, 43, 45, 50.5, 54, 59, 63, 66, 68, 74, 76, 82, 86, 90, 94, 98, 99, 105.5, 18];
        var heard = SongSources.HeardSchedule(keys.Select(k => (k, $"line {k}")).ToList());
        Assert.Equal(27, heard.Count);
        Assert.Equal((105.5, "line 18"), heard[^1]);
        Assert.DoesNotContain(heard, h => h.Line == "line 105.5");
        Assert.Equal(keys[..26], heard.Take(26).Select(h => h.Time));
        // Keys already in order come back unchanged, including one at time 0.
        Assert.Equal([(0.0, "a"), (1.0, "b")], SongSources.HeardSchedule([(0, "a"), (1, "b")]));
    }

    [Fact]
    public void Every_habit_song_changes_picture_on_a_sung_phrase()
    {
        var recipes = System.Text.Json.JsonSerializer.Deserialize<List<SingingRecipe>>(
            File.ReadAllText(Path.Combine(RepoAssets.Repo.Recipes, "singing-habits.json")), Menuts.ContentBuilder.Pictures.RecipeFiles.Options)!;
        // Expand turns the recipes into one job per song. The count is fixed, so adding or
        // removing a habit song means changing the number below.
        var jobs = SongSources.Expand(RepoAssets.Repo.Root, recipes);
        Assert.Equal(24, jobs.Count);
        foreach (var job in jobs)
        {
            var plan = Arranger.Plan(job.Song);
            var times = job.Song.Times!;
            // No line may fall back to speech, so each phrase has to fit between its picture and
            // the next.
            Assert.Empty(plan.Spoken);
            for (int i = 0; i < times.Count; i++)
            {
                var line = plan.Notes.Where(n => n.Line == i).ToList();
                Assert.True(line.Count > 0, $"{job.Song.Address}: line {i} has no notes");
                // The title line may wait for two beats of band; every picture after it comes on its phrase.
                if (i > 0) Assert.True(Math.Abs(line[0].Start - times[i]) < 1e-6, $"{job.Song.Address}: line {i} at {line[0].Start}, picture at {times[i]}");
                // The last line has no picture after it, so its end is not limited here.
                if (i + 1 < times.Count) Assert.True(line[^1].Start + line[^1].Length <= times[i + 1] + 1e-6, $"{job.Song.Address}: line {i} runs into the next picture");
            }
        }
    }
}
