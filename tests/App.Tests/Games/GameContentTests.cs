/*
 * Compares the question tables of the colours, emotions and vocabulary games with the pictures,
 * voices and texts they refer to. Hot spots are matched with the places file of each picture,
 * addresses with the catalogue in both language builds, and answers with the wording of the
 * instructions. One test feeds GameTables.Parse a wrong record directly, to see that
 * PreguntasColores.Check reports it clearly. A change to a table usually needs a matching change
 * in the content or messages, and these tests show where the two part.
 */
using System.Text.Json;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>The games' question tables against the content made for them.</summary>
public class GameContentTests
{
    [Fact]
    public void Every_hot_spot_sits_where_the_composition_drew_its_thing()
    {
        using var run = new AppRun(boot: false);
        foreach (var picture in PreguntasVocabulary.All)
        {
            var entry = run.Engine.Assets.Index.Resolve(picture.places);
            Assert.NotNull(entry);
            using var places = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Engine.Options.AssetsFolder, entry!.File)));
            var items = places.RootElement.GetProperty("items").EnumerateArray().ToDictionary(i => i.GetProperty("id").GetString()!);
            // Both id lists are sorted and compared whole, so a thing drawn but not asked for, one
            // asked for but not drawn, and one listed twice all fail. The lookup by id below
            // relies on this.
            Assert.Equal(items.Keys.Order(), picture.objetivos.Select(o => o.id).Order());
            foreach (var o in picture.objetivos)
            {
                var item = items[o.id];
                // The last argument is a number of decimals: 12.341 and 12.342 both round to 12.34
                // and pass. Index 0 of posicion and size is horizontal, index 1 vertical.
                Assert.Equal(item.GetProperty("centerX").GetSingle(), o.posicion[0], 2);
                Assert.Equal(item.GetProperty("centerY").GetSingle(), o.posicion[1], 2);
                Assert.Equal(item.GetProperty("w").GetSingle(), o.size[0], 2);
                Assert.Equal(item.GetProperty("h").GetSingle(), o.size[1], 2);
            }
            var sprite = run.Engine.Assets.Index.Resolve(picture.fondoImage);
            Assert.NotNull(sprite);
            Assert.True(picture.objetivos.Count >= 8, $"{picture.fondoImage} names only {picture.objetivos.Count} things");
        }
        Assert.Equal(6, PreguntasVocabulary.All.Count);
    }

    [Fact]
    public void Every_picture_and_voice_of_the_games_is_remote_content_in_both_builds()
    {
        var addresses = new List<string>();
        // A colours question has a picture before and one after the answer; an emotions question
        // has only the first, so it adds three addresses instead of four.
        foreach (var q in PreguntasColores.All) addresses.AddRange(new[] { q.imagenInit, q.imagenFin, q.audionRef_Langauaje, q.audionRef_EN });
        foreach (var q in PreguntasEmociones.All) addresses.AddRange(new[] { q.imagenInit, q.audionRef_Langauaje, q.audionRef_EN });
        foreach (var p in PreguntasVocabulary.All)
        {
            addresses.Add(p.fondoImage);
            foreach (var o in p.objetivos) addresses.AddRange(new[] { o.audionRef_Langauaje, o.audionRef_EN });
        }
        foreach (var game in new[] { "Colores", "Emociones", "Vocabulary" }) addresses.AddRange(new[] { $"Games/{game}/info_VAL", $"Games/{game}/info_EN" });
        foreach (var language in new[] { "ES", "VAL" })
        {
            using var run = new AppRun(language: language, boot: false);
            foreach (var a in addresses)
            {
                // The messages carry the address because one loop covers them all, and a bare
                // failure would not tell which is missing.
                var e = run.Engine.Assets.Index.Resolve(a);
                Assert.True(e != null, $"{a} is not in the catalogue");
                Assert.True(e!.HasLabel(AssetCatalogue.RemoteLabel), $"{a} is not downloaded content");
                // The app-language voices have their own recording in each build.
                if (a.EndsWith("_VAL")) Assert.Equal(language, e.Variant);
            }
        }
    }

    [Fact]
    public void The_colours_game_asks_each_instruction_once_with_the_crayon_it_names()
    {
        var all = PreguntasColores.All;
        // The sequences are compared in order, so this fixes the count at 24 and the place of each
        // text: the first question must use kColoresInfoItem1, the last kColoresInfoItem24.
        Assert.Equal(Enumerable.Range(1, 24).Select(n => $"kColoresInfoItem{n}"), all.Select(q => q.texto));
        // The English word is searched for with a space on each side, so " red " cannot match
        // inside a word such as "covered". An instruction must therefore not end with its colour
        // or put punctuation right after it.
        var words = new Dictionary<SolucionColores, string> { [SolucionColores.amarillo] = "yellow", [SolucionColores.azul] = "blue", [SolucionColores.rojo] = "red", [SolucionColores.verde] = "green" };
        foreach (var q in all)
            Assert.Contains($" {words[q.solucion]} ", LocalizedMessages.getLocalizedMessageForKeyAndLanguage(q.texto, "EN"));
    }

    [Fact]
    public void A_question_whose_answer_is_not_the_crayon_its_text_names_is_refused_by_name()
    {
        // The text kColoresInfoItem1 names the yellow crayon while the record answers "rojo"; its
        // other fields are filled in so that only this mismatch is at fault.
        const string json = """[{ "imagenInit": "a", "imagenFin": "b", "audionRef_Langauaje": "c", "audionRef_EN": "d", "solucion": "rojo", "texto": "kColoresInfoItem1" }]""";
        var e = Assert.Throws<InvalidDataException>(() => GameTables.Parse<PreguntasColores>(json, "games-colores.json", PreguntasColores.Check));
        // Entries are counted from 1 in this message, so the only record is entry 1. The message
        // must also give the answer expected, amarillo.
        Assert.Contains("games-colores.json: entry 1", e.Message);
        Assert.Contains("amarillo", e.Message);
        // The replaced text includes its quotes, so just the value of solucion changes. A colour
        // that is refused must still surface as InvalidDataException with the file's name.
        var bad = Assert.Throws<InvalidDataException>(() => GameTables.Parse<PreguntasColores>(json.Replace("\"rojo\"", "\"violeta\""), "games-colores.json", PreguntasColores.Check));
        Assert.Contains("games-colores.json", bad.Message);
    }

    [Fact]
    public void The_emotions_questions_cover_both_children_and_both_feelings_and_say_which_face()
    {
        var all = PreguntasEmociones.All;
        Assert.True(all.Count >= 8);
        // Walking the enum's values means that a value added later fails here until some question
        // has it as its answer.
        Assert.All(Enum.GetValues<EmocionesEstado>(), v => Assert.Contains(all, q => q.solucion == v));
        foreach (var q in all)
        {
            // Each answer joins a child and a feeling in one value, so they are separated here:
            // nino_contento is happy and a boy. Anything but the two values listed counts as sad.
            bool happy = q.solucion is EmocionesEstado.nino_contento or EmocionesEstado.nina_cantenta;
            bool boy = PreguntasEmociones.isBoy(q.solucion);
            Assert.Contains(happy ? "happy" : "sad", q.text_EN);
            // The feminine form is expected for the boy as well: an answer of nino_contento still
            // needs "contenta" in the Spanish text.
            Assert.Contains(happy ? "contenta" : "triste", q.text_ES);
            Assert.Contains(happy ? "contenta" : "trista", q.text_VAL);
            // Which child is meant is checked in the English text only; the Spanish and Valencian
            // ones are checked for the feeling.
            Assert.Contains(boy ? "boy" : "girl", q.text_EN);
        }
    }
}
