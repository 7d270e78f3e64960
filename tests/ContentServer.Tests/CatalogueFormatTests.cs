/*
 * Checks that what CatalogueFormat.Write puts out survives its two readers: RemoteCatalogue.Read,
 * which makes the JSON to be served, and CatalogueFormat.Read, which turns the text back into
 * entries or refuses it. The round trips start from one shared array, the refusals from JSON
 * written by hand. Comparisons are on exact text, so a change in field order or in the wording of
 * a message fails here.
 */
using System.Text;
using System.Text.Json.Nodes;
using Menuts.Formats;

namespace Menuts.ContentServer.Tests;

/// <summary>The one catalogue format: what the builder writes, the server sends and the app reads.</summary>
public class CatalogueFormatTests
{
    /// <summary>
    /// The order matters: the served part is expected to be the first two, the ones labelled
    /// "download", and another test looks up the labels by index 1.
    /// </summary>
    private static readonly CatalogueEntry[] Entries =
    [
        new("Audios/pop", "common", "common/Audios/pop.ogg", "sound", 5000, "ab12", ["download"]),
        // Text that the two writers escape differently: kept as it is on disk, escaped on the wire.
        new("Canciones/Niño <&>", "ES", "ES/Canciones/Niño <&>.ogg", "sound", 7, "cd34", ["download", "songs"]),
        new("Home/logo", "VAL", "VAL/Home/logo.png", "picture", 12, "ef56", []),
    ];

    [Fact]
    public void The_served_part_is_each_written_entry_as_it_stands()
    {
        var written = CatalogueFormat.Write(Entries);
        var served = JsonNode.Parse(RemoteCatalogue.Read(Encoding.UTF8.GetBytes(written), DateTime.UtcNow, 0).Json)!;

        // Every field, in the file's order, with nothing added: the entries the app downloads are the builder's.
        var expected = JsonNode.Parse(written)!["entries"]!.AsArray().Take(2).Select(e => e!.ToJsonString());
        // Both sides were parsed and written again by the same writer, so differences in escaping
        // drop out while a missing, added or reordered field still shows.
        Assert.Equal(expected, served["entries"]!.AsArray().Select(e => e!.ToJsonString()));
        Assert.Equal(1, (int)served["format"]!);
        // Looks at the raw text, because parsing would turn an escaped character back and hide it.
        Assert.Contains("Niño <&>", written);
    }

    [Fact]
    public void Reading_back_what_was_written_gives_the_same_file()
    {
        var written = CatalogueFormat.Write(Entries);
        var read = CatalogueFormat.Read(written, "catalogue.json");
        Assert.Equal(written, CatalogueFormat.Write(read.Entries));
        Assert.Equal(["download", "songs"], read.Entries[1].Labels);
    }

    [Theory]
    [InlineData("""{"address": "", "file": "common/a.ogg"}""", "catalogue.json: an entry has no address or file")]
    [InlineData("""{"address": "A"}""", "catalogue.json: an entry has no address or file")]
    [InlineData("""{"address": "Up", "file": "../outside/secret.txt"}""", "catalogue.json: entry 'Up' points outside the assets folder")]
    [InlineData("""{"address": "Root", "file": "/etc/passwd"}""", "catalogue.json: entry 'Root' points outside the assets folder")]
    public void An_entry_that_cannot_be_used_is_named(string entry, string message)
    {
        // The bad entry follows a good one, so the reader has to get past the first and name the
        // second. With two dollar signs, single braces are plain JSON and only {{entry}} is filled
        // in.
        var json = $$"""{"format": 1, "entries": [{"address": "Fine", "file": "common/fine.ogg"}, {{entry}}]}""";
        var e = Assert.Throws<InvalidDataException>(() => CatalogueFormat.Read(json, "catalogue.json"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_missing_variant_is_common_and_null_is_an_empty_catalogue()
    {
        Assert.Equal("common", CatalogueFormat.Read("""{"entries": [{"address": "A", "file": "a.ogg"}]}""").Entries[0].Variant);
        Assert.Equal("x.json: empty catalogue", Assert.Throws<InvalidDataException>(() => CatalogueFormat.Read("null", "x.json")).Message);
    }
}
