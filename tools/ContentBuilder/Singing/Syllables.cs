using System.Globalization;
using System.Text;

namespace Menuts.ContentBuilder.Singing;

/// <summary>One sung unit: the letters espeak-ng says, whether it ends a word, whether it carries the word's stress, how many slots it needs.</summary>
public sealed record Syllable(string Text, bool EndsWord, bool Stressed = false, int Weight = 1)
{
    /// <summary>For a piece of a word said whole: the word, which piece (from 1) and of how many.</summary>
    public static (string Word, int Piece, int Of)? PieceOf(string text)
    {
        var hash = text.LastIndexOf('#');
        if (hash <= 0) return null;
        var parts = text[(hash + 1)..].Split('/');
        return (text[..hash], int.Parse(parts[0]), int.Parse(parts[1]));
    }
}

/// <summary>
/// Splits lyric lines into syllables, the units the singer puts on notes. Spanish and Catalan
/// follow the written rules (onset clusters, digraphs, diphthongs and hiatus) closely enough
/// for children's verses; English, whose spelling hides its syllables, is sung a word a note.
/// </summary>
public static class Syllables
{
    public static List<Syllable> Line(string lang, string line)
    {
        var result = new List<Syllable>();
        var pauseBefore = true;
        var joinedLast = false;
        foreach (var (word, pauseAfter) in WordsAndPauses(line))
        {
            var joinable = !pauseBefore && lang != "en";
            pauseBefore = pauseAfter;
            // A word with no vowel (shhh, mmm, brrr) would be spelt out letter by letter: hiss or hum it instead.
            if (!word.Any(IsVowel))
            {
                result.Add(new Syllable(word.Any(c => c is 'm' or 'n' or 'r') ? Hum : Hiss, true, true));
                continue;
            }
            var parts = lang switch
            {
                "es" => Spanish(word),
                "ca" => Catalan(word),
                "en" => [word],
                _ => throw new ArgumentException($"no syllable rules for '{lang}'"),
            };
            var stressed = StressIndex(lang, word, parts);
            // English is said a whole word at a time (its spelling hides the syllables), and the
            // singer cuts the spoken word into its syllables: "little#1/2", "little#2/2".
            if (lang == "en")
            {
                var k = Math.Min(3, EnglishCount(word));
                for (int i = 1; i <= k; i++) result.Add(new Syllable(k == 1 ? word : $"{word}#{i}/{k}", i == k, i == 1));
                continue;
            }
            var first = 0;
            var joinedBefore = joinedLast;
            joinedLast = false;
            // Sung Spanish and Catalan run a word's last vowel into the next word's first (de_agua,
            // mi_osito) when no comma parts them: one note, as a singer would.
            if (joinable && result.Count > 0 && result[^1].Text.Length > 0 && IsVowel(result[^1].Text[^1]) && result[^1].Text[0] != '#'
                && StartsWithVowel(parts[0]) && !joinedBefore && (result[^1].Text + parts[0]).Count(IsVowel) <= 3)
            {
                var prev = result[^1];
                // "y" before a vowel would be read as a consonant: it is the vowel i here.
                var left = prev.Text == "y" ? "i" : prev.Text;
                result[^1] = new Syllable(left + parts[0], parts.Count == 1, prev.Stressed || stressed == 0);
                first = 1;
                // Only two vowels meet at a time: "de_a una", not "deau".
                joinedLast = parts.Count == 1;
            }
            for (int i = first; i < parts.Count; i++) result.Add(new Syllable(parts[i], i == parts.Count - 1, i == stressed));
        }
        return result;
    }

    public const string Hum = "#hum", Hiss = "#hiss";

    static bool StartsWithVowel(string syllable)
    {
        var t = syllable.StartsWith('h') ? syllable[1..] : syllable;
        // Not "hie-", "hue-", "ya": those begin with a consonant sound.
        return t.Length > 0 && IsVowel(t[0]) && t[0] != 'y' && !(syllable.StartsWith('h') && t.Length > 1 && t[0] is 'i' or 'u' && IsVowel(t[1]));
    }

    /// <summary>Lower-case words of letters (and Catalan's l·l), without punctuation.</summary>
    public static List<string> Words(string line) => WordsAndPauses(line).Select(w => w.Word).ToList();

    /// <summary>The words, each with whether punctuation (a breath) follows it.</summary>
    public static List<(string Word, bool PauseAfter)> WordsAndPauses(string line)
    {
        var words = new List<(string, bool)>();
        var sb = new StringBuilder();
        var text = line.Normalize(NormalizationForm.FormC).ToLowerInvariant();
        void End(bool pause)
        {
            if (sb.Length > 0) { words.Add((sb.ToString(), pause)); sb.Clear(); }
            else if (pause && words.Count > 0) words[^1] = (words[^1].Item1, true);
        }
        for (int i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsLetter(c) || (c is '·' or '.' && sb.Length > 0 && sb[^1] == 'l' && i + 1 < text.Length && text[i + 1] == 'l'))
                sb.Append(c == '.' ? '·' : c);
            else if (c == '\'' || c == '’')
            {
                // English keeps its contractions; Catalan's l'aigua, d'on join the next word.
                if (sb.Length > 0 && i + 1 < text.Length && char.IsLetter(text[i + 1])) sb.Append('\'');
            }
            else if (c == '-' && sb.Length > 0 && i + 1 < text.Length && char.IsLetter(text[i + 1]))
                End(false);
            else
                End(!char.IsWhiteSpace(c));
        }
        End(true);
        return words;
    }

    static bool IsVowel(char c) => "aeiouáéíóúàèòïüy".Contains(c);
    static bool IsStrong(char c) => "aeoáéíóúàèò".Contains(c);

    static readonly HashSet<string> Onsets = ["pl", "pr", "bl", "br", "fl", "fr", "cl", "cr", "gl", "gr", "dr", "tr", "kl", "kr"];

    public static List<string> Spanish(string word) => Split(word, spanish: true);
    public static List<string> Catalan(string word) => Split(word, spanish: false);

    /// <summary>
    /// Marks each letter as vowel or consonant (silent u in que/gui, consonant y and i),
    /// groups vowels into nuclei, then splits the consonants between nuclei.
    /// </summary>
    static List<string> Split(string word, bool spanish)
    {
        var w = word.Replace("'", "");
        if (w.Length == 0) return [];
        var n = w.Length;
        var vowel = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var c = w[i];
            vowel[i] = IsVowel(c);
            // "qu", "gu" before e/i: the u is silent and belongs to the consonant.
            if (c == 'u' && i > 0 && (w[i - 1] == 'q' || w[i - 1] == 'g') && i + 1 < n && "eiéíèï".Contains(w[i + 1])) vowel[i] = false;
            if (c == 'u' && i > 0 && w[i - 1] == 'q') vowel[i] = false;
            // "gü", "qü" and Catalan "gua", "quo": the u is a glide of the consonant.
            if (c == 'ü' && i > 0 && (w[i - 1] == 'g' || w[i - 1] == 'q')) vowel[i] = false;
            if (!spanish && c == 'u' && i > 0 && w[i - 1] == 'g' && i + 1 < n && "aoàò".Contains(w[i + 1])) vowel[i] = false;
            // y before a vowel is a consonant; at the end of a word (hoy, muy) or alone it is a vowel.
            // In Catalan it is only ever the y of "ny".
            if (c == 'y' && ((i + 1 < n && IsVowel(w[i + 1])) || (!spanish && i > 0 && w[i - 1] == 'n'))) vowel[i] = false;
        }
        // Catalan: an i or u between vowels starts the next syllable as a consonant (jo-ia, ve-ure is veu-re).
        if (!spanish)
            for (int i = 1; i + 1 < n; i++)
                if ((w[i] == 'i' || w[i] == 'u') && vowel[i - 1] && vowel[i + 1] && IsVowel(w[i + 1]) && !(w[i] == 'u' && w[i + 1] == 'i'))
                    vowel[i] = false;

        // Nuclei: runs of vowel letters, broken where two vowels are in hiatus.
        var nuclei = new List<(int Start, int End)>();
        for (int i = 0; i < n; i++)
        {
            if (!vowel[i]) continue;
            int start = i;
            while (i + 1 < n && vowel[i + 1] && !Hiatus(w[i], w[i + 1], spanish))
                i++;
            nuclei.Add((start, i));
        }
        if (nuclei.Count <= 1) return [w];

        var cuts = new List<int>();
        for (int k = 0; k + 1 < nuclei.Count; k++)
        {
            int a = nuclei[k].End + 1, b = nuclei[k + 1].Start; // consonants w[a..b)
            cuts.Add(Cut(w, a, b, spanish));
        }
        var parts = new List<string>();
        int from = 0;
        foreach (var c in cuts) { parts.Add(w[from..c].Replace("·", "")); from = c; }
        parts.Add(w[from..].Replace("·", ""));
        return parts;
    }

    static bool Hiatus(char x, char y, bool spanish)
    {
        // Two strong vowels, or an accented weak vowel, never share a syllable.
        if (IsStrong(x) && IsStrong(y)) return true;
        if ("íú".Contains(x) || "íú".Contains(y)) return true;
        if (y == 'ï' || (y == 'ü' && !spanish)) return true;
        if (spanish) return false;
        // Catalan falls into diphthong (ai, eu, iu, ou); rising pairs (i-a, u-e) are in hiatus.
        return !(y == 'i' || y == 'u');
    }

    /// <summary>Where the consonants between two nuclei split: the index the next syllable starts at.</summary>
    static int Cut(string w, int a, int b, bool spanish)
    {
        // Consonant units: digraphs that make one sound stay together.
        var units = new List<(int Start, string Text)>();
        for (int i = a; i < b;)
        {
            var two = i + 1 < b ? w.Substring(i, 2) : "";
            if (two is "ch" or "ll" or "rr" or "qu" or "gu" or "gü" or "qü" || (!spanish && two is "ny"))
            {
                units.Add((i, two));
                i += 2;
            }
            else if (w[i] == '·') { units.Add((i, "·")); i++; }
            else { units.Add((i, w[i].ToString())); i++; }
        }
        // Catalan l·l splits at the dot; the dot itself goes with the first syllable.
        var dot = units.FindIndex(u => u.Text == "·");
        if (dot >= 0) return units[dot].Start + 1;
        switch (units.Count)
        {
            case 0: return b;
            case 1: return units[0].Start;
            default:
            {
                var last2 = units[^2].Text + units[^1].Text;
                if (Onsets.Contains(last2)) return units[^2].Start;
                // Catalan "ix" before a consonant, "tx", "tg", "tj", "tz", "ss": the first letter closes the syllable.
                return units[^1].Start;
            }
        }
    }

    /// <summary>Which syllable of a word carries its stress: the accented one, else the written rule.</summary>
    static int StressIndex(string lang, string word, List<string> parts)
    {
        if (parts.Count <= 1) return 0;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].IndexOfAny(['á', 'é', 'í', 'ó', 'ú', 'à', 'è', 'ò']) >= 0) return i;
        var last = word[^1];
        var penultimate = lang == "es"
            ? "aeiouns".Contains(last)
            : "aeiou".Contains(last) || word.EndsWith("es") || word.EndsWith("en") || word.EndsWith("ens") || word.EndsWith("as") || word.EndsWith("os") || word.EndsWith("in");
        return penultimate ? parts.Count - 2 : parts.Count - 1;
    }

    /// <summary>About how many syllables an English word has, to give it a note long enough.</summary>
    public static int EnglishCount(string word)
    {
        var w = word.ToLowerInvariant().Replace("'", "");
        int count = 0;
        bool prev = false;
        for (int i = 0; i < w.Length; i++)
        {
            var v = "aeiouy".Contains(w[i]);
            if (v && !prev) count++;
            prev = v;
        }
        if (w.Length > 2 && w.EndsWith('e') && !w.EndsWith("le") && !w.EndsWith("ee") && count > 1) count--;
        if (w.EndsWith("es") && w.Length > 3 && !"sxzhci".Contains(w[^3]) && count > 1) count--;
        if (w.EndsWith("ed") && w.Length > 3 && !"td".Contains(w[^3]) && count > 1) count--;
        return Math.Max(1, count);
    }

    /// <summary>The letters espeak-ng should say for a syllable on its own (an Invariant lower-case text).</summary>
    public static string Spoken(string syllable)
    {
        var s = syllable.ToLower(CultureInfo.InvariantCulture);
        // A syllable that starts "rr" (pe-rro) would be spelt "erre erre"; a first r is rolled anyway.
        if (s.StartsWith("rr", StringComparison.Ordinal)) s = s[1..];
        // espeak-ng reads a lone "xi", "ix" or "iv" as a Roman numeral (eleven, nine, four):
        // a silent h in front, or an accent on the i, keeps it a syllable.
        if (s.Length > 1 && s.All(c => c is 'i' or 'v' or 'x') && s.Any(c => c is 'v' or 'x') && s != "vi")
            return s[0] == 'i' ? "h" + s : s[..s.LastIndexOf('i')] + "í" + s[(s.LastIndexOf('i') + 1)..];
        return s;
    }
}
