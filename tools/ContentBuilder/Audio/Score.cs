/*
 * Turns score text into notes with absolute start times in seconds, ready for Synth.Render.
 * ScoreParser.Parse goes through the statements once: ParseTrackName picks the track, ParseNote
 * turns a token into a note and a length, and a cursor per track moves on by that length, so
 * tracks play side by side while repeated lines of one track follow each other. ParseSay handles
 * spoken lines, which carry their own time and leave the cursors alone. Parse adds the line number
 * to the BuildErrors raised below it.
 */
using System.Globalization;
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Audio;

/// <summary>One note: start and length in seconds, one or more pitches (Hz), an optional glide target.</summary>
public sealed record Note(double Start, double Length, double[] Frequencies, double? GlideTo);

/// <summary>
/// Volume is a linear factor. Notes is still empty when the parser creates the record and is filled
/// in place as further lines of the track are read.
/// </summary>
public sealed record Track(string Name, string Instrument, double Volume, List<Note> Notes);

/// <summary>A spoken or sung line mixed in at a time (seconds).</summary>
public sealed record SpokenLine(double Time, string Language, string Text, double Volume);

/// <summary>
/// Tempo is the last one set in the text. Note times are already in seconds, so changing Tempo here
/// moves nothing.
/// </summary>
public sealed record Score(double Tempo, List<Track> Tracks, List<SpokenLine> Lines)
{
    /// <summary>
    /// End of the last gate, without instrument tails; a spoken line counts by its start alone, as
    /// its duration is unknown until it is spoken. DefaultIfEmpty is needed because Max throws on
    /// an empty sequence of doubles.
    /// </summary>
    public double Length => Math.Max(
        Tracks.SelectMany(t => t.Notes).Select(n => n.Start + n.Length).DefaultIfEmpty(0).Max(),
        Lines.Select(l => l.Time).DefaultIfEmpty(0).Max());
}

/// <summary>
/// The score text: statements one a line or split by ';'.
/// <code>
/// tempo 110
/// lead: C5/4 D5/8 E5/8. r/4 C4+E4+G4/2    (note/length, '.' dotted, 'r' rest, '+' chord)
/// bass@0.6: C3/2 G2~C3/2                  (@ volume, '~' glides to a second pitch)
/// kick: x/4 x/4   shaker: x/8 ...         (drums play 'x')
/// say 1.5 es: ¡Hola!                      (a voice line at 1.5 s)
/// </code>
/// Lengths are fractions of a whole note of four beats; several lines of one track play on in turn.
/// </summary>
public static class ScoreParser
{
    /// <summary>
    /// Semitones above C within one octave.
    /// </summary>
    static readonly Dictionary<char, int> Semitone = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static Score Parse(string text)
    {
        double tempo = 120;
        var tracks = new Dictionary<string, Track>(StringComparer.Ordinal);
        // Tracks in order of first appearance. Synth.Render numbers its noise seeds in this order,
        // so reordering tracks changes the samples of noisy instruments.
        var order = new List<Track>();
        // Seconds at which the next note of each track starts, keyed by the full track name.
        var cursor = new Dictionary<string, double>();
        var lines = new List<SpokenLine>();
        var physical = text.Replace("\r\n", "\n").Split('\n');
        for (int ln = 0; ln < physical.Length; ln++)
        {
            var line = physical[ln];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            foreach (var raw in line.Split(';'))
            {
                var st = raw.Trim();
                if (st.Length == 0) continue;
                try
                {
                    if (st.StartsWith("tempo", StringComparison.Ordinal) && !st.Contains(':'))
                    {
                        tempo = Number(st["tempo".Length..].Trim(), "tempo");
                        if (tempo < 20 || tempo > 400) throw new BuildError($"tempo {tempo} is outside 20..400");
                        continue;
                    }
                    if (st.StartsWith("say ", StringComparison.Ordinal))
                    {
                        lines.Add(ParseSay(st));
                        continue;
                    }
                    var colon = st.IndexOf(':');
                    if (colon <= 0) throw new BuildError($"expected 'tempo N', 'say TIME LANG: text' or 'TRACK: notes', got '{st}'");
                    var (name, instrument, volume) = ParseTrackName(st[..colon].Trim());
                    // Instrument and volume come from the line that first names the track; an '@'
                    // volume on a later line of the same track is parsed but has no effect.
                    if (!tracks.TryGetValue(name, out var track))
                    {
                        track = new Track(name, instrument, volume, []);
                        tracks[name] = track;
                        order.Add(track);
                        cursor[name] = 0;
                    }
                    // Taken afresh for each track statement, so a tempo change applies to the
                    // statements after it and leaves placed notes where they are. At tempo 120 a
                    // beat lasts 0.5 s.
                    var beat = 60.0 / tempo;
                    foreach (var tok in st[(colon + 1)..].Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
                    {
                        var (note, length) = ParseNote(tok, Instruments.IsDrum(instrument), beat, cursor[name]);
                        if (note != null) track.Notes.Add(note);
                        // Rests move the cursor too; that is how they leave a gap.
                        cursor[name] += length;
                    }
                }
                catch (BuildError ex)
                {
                    throw new BuildError($"score line {ln + 1}: {ex.Message}");
                }
            }
        }
        return new Score(tempo, order, lines);
    }

    static SpokenLine ParseSay(string st)
    {
        var colon = st.IndexOf(':');
        if (colon < 0) throw new BuildError("a say line is 'say TIME LANG: text'");
        // Skips the four characters of "say ". The first colon ends the head, so the words may
        // contain colons themselves.
        var head = st[4..colon].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length != 2) throw new BuildError("a say line is 'say TIME LANG: text'");
        var lang = head[1];
        var vol = 1.0;
        var at = lang.IndexOf('@');
        if (at >= 0) { vol = Number(lang[(at + 1)..], "volume"); lang = lang[..at]; }
        var words = st[(colon + 1)..].Trim();
        if (words.Length == 0) throw new BuildError("a say line has no words");
        return new SpokenLine(Number(head[0], "time"), lang, words, vol);
    }

    static (string Name, string Instrument, double Volume) ParseTrackName(string head)
    {
        var volume = 1.0;
        var at = head.IndexOf('@');
        if (at >= 0) { volume = Number(head[(at + 1)..], "volume"); head = head[..at]; }
        // The part before the first '.' is the instrument and the whole head is the track name, so
        // "lead.a" and "lead.b" are two lead tracks with cursors of their own.
        var instrument = head.Split('.')[0];
        if (!Instruments.Names.Contains(instrument))
            throw new BuildError($"unknown instrument '{instrument}' (known: {string.Join(", ", Instruments.Names)})");
        return (head, instrument, volume);
    }

    static (Note? Note, double Length) ParseNote(string tok, bool drum, double beat, double start)
    {
        var slash = tok.IndexOf('/');
        var pitch = slash >= 0 ? tok[..slash] : tok;
        // Without a slash the note is a quarter, one beat. The dot is looked for only in the
        // length, so a dotted quarter has to be written "/4.".
        var lengthText = slash >= 0 ? tok[(slash + 1)..] : "4";
        var dotted = lengthText.EndsWith('.');
        if (dotted) lengthText = lengthText[..^1];
        if (!int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var div) || div <= 0 || div > 64)
            throw new BuildError($"bad length in '{tok}' (use /1, /2, /4, /8, /16, with '.' for dotted)");
        // "C4/8." at tempo 120: 4 / 8 * 0.5 * 1.5 = 0.375 s.
        var length = 4.0 / div * beat * (dotted ? 1.5 : 1);
        // Tested before the drum branch, so drums and pitched tracks share the same rest.
        if (pitch == "r") return (null, length);
        if (drum)
        {
            if (pitch != "x") throw new BuildError($"a drum plays 'x' or rests 'r', not '{pitch}'");
            // The single zero frequency makes Render play the hit once; "wood" swaps it for its
            // own pitch, and the other drums do not use it.
            return (new Note(start, length, [0], null), length);
        }
        double? glide = null;
        var tilde = pitch.IndexOf('~');
        // The glide target is split off before the chord, so all notes of "C4+E4~G4" end on G4.
        if (tilde >= 0) { glide = Frequency(pitch[(tilde + 1)..]); pitch = pitch[..tilde]; }
        var freqs = pitch.Split('+').Select(Frequency).ToArray();
        return (new Note(start, length, freqs, glide), length);
    }

    /// <summary>"A4" = 440 Hz; sharps '#', flats 'b'; octaves 0 to 8.</summary>
    public static double Frequency(string name)
    {
        if (name.Length < 2 || !Semitone.TryGetValue(name[0], out var semi)) throw new BuildError($"unknown note '{name}'");
        // name[1] is either an accidental or the first digit of the octave.
        var i = 1;
        if (name[i] == '#') { semi++; i++; }
        else if (name[i] == 'b') { semi--; i++; }
        if (!int.TryParse(name[i..], NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 8)
            throw new BuildError($"unknown note '{name}'");
        // MIDI numbering: C4 is 5 * 12 + 0 = 60 and A4 is 69, the 440 Hz reference. A flat may
        // take semi to -1, which lands in the octave below: Cb4 is 59, the same as B3.
        var midi = (octave + 1) * 12 + semi;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>
    /// Invariant culture keeps '.' as the decimal point on every machine; "1,5" is rejected.
    /// </summary>
    static double Number(string s, string what) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new BuildError($"bad {what} '{s}'");
}
