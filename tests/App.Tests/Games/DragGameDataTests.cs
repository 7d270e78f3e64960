/*
 * Tests the table behind the drag games from three sides: that Parse refuses faulty JSON with a
 * helpful message, that the spots agree with the places file of the park picture, and that each
 * picture and voice is in the catalogue as remote content. Faulty tables are made by Broken, which
 * takes the text returned by Shipped and alters one thing, so each row differs from a valid table
 * only in the fault it names. The other tests read the loaded DragGameData.Instance.
 */
using System.Text.Json.Nodes;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class DragGameDataTests
{
    private static string Shipped()
    {
        using var s = typeof(DragGameData).Assembly.GetManifestResourceStream("Menuts.Data." + DragGameData.kFile)!;
        return new StreamReader(s).ReadToEnd();
    }

    private static string Broken(Action<JsonObject> change)
    {
        // The text is parsed anew on each call, so a change made for one row cannot leak into the
        // next.
        var root = JsonNode.Parse(Shipped())!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row pairs a table with words its error must contain; an empty string means the table
    /// must be accepted. Questions are counted from 0, so preguntas[7] is reported as "question 7".
    /// Taking one of eight shapes leaves enough, while the loop that stops at three falls just
    /// below the minimum of four.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { Broken(r => r["formas"]![0]!["sombra"] = "Games/Formas/cuadrado_silueta"), "is not named 'circulo_...'" },
        { Broken(r => r["sombras"]![1]!["forma"] = "Games/Sombras/pla_tano"), "holds an underscore" },
        { Broken(r => r["formas"]!.AsArray().RemoveAt(0)), "" }, // seven shapes are still enough
        { Broken(r => { var a = r["formas"]!.AsArray(); while (a.Count > 3) a.RemoveAt(0); }), "at least four" },
        { Broken(r => r["situacion"]!["preguntas"]![7]!["animal"] = "Games/Situacion/gato"), "question 7: the animal Games/Situacion/gato is asked twice" },
        { Broken(r => r["situacion"]!["preguntas"]!.AsArray().RemoveAt(17)), "needs 18 questions" },
        { Broken(r => r["situacion"]!["preguntas"]![3]!["spot"]!["size"] = 60), "too small for a finger" },
        { Broken(r => r["situacion"]!["preguntas"]![0]!.AsObject().Remove("orderName")), "orderName" },
        { "{ not json", "games-drag.json" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_table_is_a_clear_error_naming_the_entry(string json, string message)
    {
        // Any message contains the empty string, so the valid row needs its own branch: it passes
        // if Parse does not throw.
        if (message == "") { DragGameData.Parse(json, DragGameData.kFile); return; }
        // Throws accepts this exact type only, so a JsonException escaping from text that is not
        // JSON would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => DragGameData.Parse(json, DragGameData.kFile));
        Assert.Contains(DragGameData.kFile, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_spots_stand_where_the_content_builder_put_them_in_the_park()
    {
        var data = DragGameData.Instance.situacion;
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "common", data.picture + "_places.json");
        var places = JsonNode.Parse(File.ReadAllText(assets))!;
        Assert.Equal(data.width, places["width"]!.GetValue<float>());
        // Keying by id also proves the ids unique, as ToDictionary throws on a repeated key.
        var items = places["items"]!.AsArray().ToDictionary(i => i!["id"]!.GetValue<string>());
        for (int q = 0; q < data.preguntas.Count; q++)
        {
            var spot = data.preguntas[q].spot;
            // The link between the two files is the question's position: question 0 belongs to
            // "spot0". Reordering the questions without the places file breaks it.
            var made = items["spot" + q]!;
            // Here 0.5 is a tolerance, not a number of decimals: 120.4 against 120 passes, 121
            // against 120 does not.
            Assert.Equal(made["centerX"]!.GetValue<float>(), spot.x, 0.5);
            Assert.Equal(made["centerY"]!.GetValue<float>(), spot.y, 0.5);
            Assert.Equal(made["w"]!.GetValue<float>(), spot.size, 0.5);
        }
        // Every instruction key is one of the eighteen the message table holds, each used once.
        Assert.Equal(Enumerable.Range(105, 18).Select(k => "kSituacion" + k), data.preguntas.Select(p => p.orderName));
    }

    [Fact]
    public void Every_picture_and_voice_of_the_drag_games_is_remote_content_in_both_builds()
    {
        var d = DragGameData.Instance;
        var addresses = d.formas.Concat(d.sombras).SelectMany(f => new[] { f.forma, f.sombra })
            .Concat(new[] { d.situacion.picture, d.situacion.front })
            .Concat(d.situacion.preguntas.SelectMany(q => new[] { q.animal, q.orden_languaje, q.orden_EN }))
            .Concat(new[] { "Formas", "Situacion", "Sombras" }.SelectMany(g => new[] { $"Games/{g}/info_VAL", $"Games/{g}/info_EN" }))
            .ToList();
        foreach (var language in new[] { "ES", "VAL" })
        {
            // Only the catalogue index is needed, so the app is not booted; a run is made for each
            // language because the variant an address resolves to depends on it.
            using var run = new AppRun(language: language, boot: false);
            foreach (var a in addresses)
            {
                var e = run.Engine.Assets.Index.Resolve(a);
                Assert.True(e != null, $"{a} is not in the catalogue");
                Assert.True(e!.HasLabel(AssetCatalogue.RemoteLabel), $"{a} is not downloaded content");
                // An address ending in _VAL is used in both builds and stands for the app's
                // language: in the ES build Games/Formas/info_VAL must resolve to the ES variant.
                if (a.EndsWith("_VAL")) Assert.Equal(language, e.Variant);
            }
        }
    }
}
