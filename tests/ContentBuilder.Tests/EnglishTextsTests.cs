/*
 * Gathers the English wording from the app's JSON data and from the voice, song and video recipes,
 * then searches it for British forms. EnglishTexts builds one flat list of text and location,
 * using Walk for the data tables, whose nesting varies, and typed recipes for the rest. One test
 * runs the Forms patterns over that list and reports each hit with its American counterpart. The
 * other tries the same patterns on fixed sentences, so a change to Forms is held to known answers.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Menuts.ContentBuilder.Pictures;
using Menuts.ContentBuilder.Video;

namespace Menuts.ContentBuilder.Tests;

/// <summary>
/// The English voice is American, so every English text a child hears or a parent reads is
/// spelt and worded the American way: one English throughout.
/// </summary>
public class EnglishTextsTests
{
    /// <summary>
    /// The default reader throws on comments and trailing commas, so the data tables are parsed
    /// with both allowed.
    /// </summary>
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>British spellings and words, each with what the American voice says.</summary>
    static readonly (string British, string American)[] Forms =
    [
        (@"colour", "color"), (@"favourite", "favorite"), (@"\bmumm?y?\b", "mom / mommy"),
        (@"\btrolley", "shopping cart"), (@"ladybird", "ladybug"), (@"fire engine", "fire truck"),
        (@"trousers", "pants"), (@"biscuit", "cookie"), (@"aeroplane", "airplane"), (@"\bgrey\b", "gray"),
        (@"centre", "center"), (@"pyjama", "pajama"), (@"\bnapp(y|ies)\b", "diaper"), (@"\bjumper\b", "sweater"),
        (@"\bcot\b", "crib"), (@"pushchair|\bpram\b", "stroller"), (@"\bdummy\b", "pacifier"), (@"rubbish", "trash"),
        (@"\bsweets\b", "candy"), (@"\blorry\b", "truck"), (@"\bholiday\b", "vacation"), (@"sunshade", "beach umbrella"),
        (@"\b(real|organ|recogn|apolog)is(e|ed|es|ing)\b", "-ize"), (@"behaviour|neighbour|harbour", "-or"),
        (@"travell(ed|ing)", "traveled"), (@"\bcosy\b", "cozy"), (@"\bmum\b", "mom"), (@"\boverall\b", "smock"),
    ];

    /// <summary>Every English text: the message tables' EN column and *_EN fields, the English songs, the English clips and video lines.</summary>
    static List<(string Where, string Text)> EnglishTexts()
    {
        // Where is kept only for the failure message and for checking that a source was reached;
        // the patterns look at Text alone.
        var texts = new List<(string, string)>();
        var data = Path.Combine(RepoAssets.Repo.Root, "src", "App", "Data");
        foreach (var file in Directory.GetFiles(data, "*.json"))
            Walk(JsonNode.Parse(File.ReadAllText(file), documentOptions: Lenient), Path.GetFileName(file), false, texts);
        // A prefix test takes in regional tags such as "en-US" as well as plain "en".
        foreach (var file in Directory.GetFiles(RepoAssets.Repo.Recipes, "voices*.json"))
            foreach (var v in JsonSerializer.Deserialize<List<VoiceRecipe>>(File.ReadAllText(file), RecipeFiles.Options)!)
                if (v.Lang.StartsWith("en", StringComparison.Ordinal)) texts.Add(($"{Path.GetFileName(file)} {v.Address}", v.Text));
        // Songs need exactly "en" here, unlike the voices, and each sung line becomes its own
        // entry so that a slip points at one line.
        foreach (var file in Directory.GetFiles(RepoAssets.Repo.Recipes, "singing*.json"))
            foreach (var s in JsonSerializer.Deserialize<List<Singing.SingingRecipe>>(File.ReadAllText(file), RecipeFiles.Options)!)
                if (s.Lang == "en") texts.AddRange(s.Lines.Select(l => ($"{Path.GetFileName(file)} {s.Address}", l)));
        foreach (var file in Directory.GetFiles(RepoAssets.Repo.Recipes, "videos*.json"))
            foreach (var v in JsonSerializer.Deserialize<List<VideoRecipe>>(File.ReadAllText(file), RecipeFiles.Options)!)
            {
                // Picks the spoken English lines and keeps what follows the first colon: "say 5
                // en@1: Hello!" gives "Hello!", while "say 5 es@1: Hola" does not match. Later
                // colons stay in the text.
                var english = v.Music.Where(m => Regex.IsMatch(m, @"^say [\d.]+ en\b")).Select(m => m[(m.IndexOf(':') + 1)..].Trim()).ToList();
                texts.AddRange(english.Select(t => ($"{Path.GetFileName(file)} {v.Address}", t)));
                // An English video shows its lines on screen too.
                if (english.Count > 0) texts.AddRange(v.Items.Where(i => i.Text != null).Select(i => ($"{Path.GetFileName(file)} {v.Address}", i.Text!)));
            }
        return texts;
    }

    /// <summary>
    /// Once a key is EN or ends in _EN, the flag stays true for everything below it, so lists and
    /// objects nested under an English field count too. The path grows on the way down: the EN
    /// column of the fourth row in messages.json is reported as "messages.json[3]/EN".
    /// </summary>
    static void Walk(JsonNode? node, string where, bool english, List<(string, string)> into)
    {
        // A JSON null arrives as a null node and matches no case, as do numbers, booleans and
        // strings outside an English field, so they are passed over.
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o) Walk(v, $"{where}/{k}", english || k == "EN" || k.EndsWith("_EN", StringComparison.Ordinal), into);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Walk(a[i], $"{where}[{i}]", english, into);
                break;
            case JsonValue v when english && v.TryGetValue<string>(out var s):
                into.Add((where, s));
                break;
        }
    }

    [Fact]
    public void Every_English_text_is_American()
    {
        // An empty or partial list would let the spelling check pass without looking at anything,
        // so known entries are asserted first.
        var texts = EnglishTexts();
        // The walk reaches the tables: flash cards, games, songs and the video lines.
        Assert.Contains(texts, t => t.Text == "Dog");
        Assert.Contains(texts, t => t.Text.StartsWith("Pick the green crayon", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Where.StartsWith("videos-stories.json", StringComparison.Ordinal));
        // Pairs each text with each form, so a text with two British words gives two lines.
        // Distinct drops exact repeats, as when two lines of one song are the same.
        var slips = (from t in texts
                     from f in Forms
                     where Regex.IsMatch(t.Text, f.British, RegexOptions.IgnoreCase)
                     select $"{t.Where}: \"{t.Text}\" ({f.American})").Distinct().ToList();
        Assert.True(slips.Count == 0, string.Join('\n', slips));
    }

    /// <summary>
    /// Case is ignored, so "Mum" in a title is caught by the lowercase pattern. "Colors" passes
    /// because the pattern needs the letters "colour".
    /// </summary>
    [Theory]
    [InlineData("Pick the red crayon to colour the apple.", true)]
    [InlineData("Pick the red crayon to color the apple.", false)]
    [InlineData("Are you my mummy?", true)]
    [InlineData("Little Duck Looks for Mum", true)]
    [InlineData("Where is the fire engine?", true)]
    [InlineData("Colors", false)]
    [InlineData("Drag each animal to the place indicated.", false)]
    public void The_check_knows_a_British_form_from_an_American_one(string text, bool british) =>
        Assert.Equal(british, Forms.Any(f => Regex.IsMatch(text, f.British, RegexOptions.IgnoreCase)));
}
