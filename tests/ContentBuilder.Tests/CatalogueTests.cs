/*
 * Checks the catalogue, the JSON index of the asset files, against small asset trees built in a
 * temporary folder. A test puts files there, calls Catalogue.Write to index them, then looks at
 * the returned entries, the written text or the problems that Catalogue.Check reports. Write has
 * to run before Check, since Check compares the folder with the index that Write left in it.
 */
using System.Text;
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Tests;

public class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("menuts-catalogue-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    void Put(string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The first folder is the variant; the rest, without its extension, is the address. The fonts
    /// folder is lower case on disk but becomes Fonts in the address.
    /// </summary>
    [Theory]
    [InlineData("common/Audios/pop.ogg", "Audios/pop", "common")]
    [InlineData("ES/Voices/hola.ogg", "Voices/hola", "ES")]
    [InlineData("common/fonts/Fredoka-Bold.ttf", "Fonts/Fredoka-Bold", "common")]
    [InlineData("VAL/Bits/1/1_1.png", "Bits/1/1_1", "VAL")]
    public void Address_comes_from_the_path(string file, string address, string variant) =>
        Assert.Equal((address, variant), Catalogue.AddressOf(file));

    [Fact]
    public void Entries_are_sorted_ordinally_and_written_canonically()
    {
        Put("common/Audios/acierto.ogg", "a");
        Put("common/Audios/Click2.ogg", "b");
        Put("VAL/Home/logo.png", "c");
        Put("ES/Home/logo.png", "d");
        Put("common/fonts/OFL-Fredoka.txt", "licence");
        var entries = Catalogue.Write(dir, _ => []);

        // Ordinal order puts 'C' (67) before 'a' (97), so Click2 precedes acierto. The licence
        // text yields no entry, and equal addresses are ordered by variant, ES before VAL.
        Assert.Equal(["Audios/Click2", "Audios/acierto", "Home/logo", "Home/logo"], entries.Select(e => e.Address));
        Assert.Equal(["common", "common", "ES", "VAL"], entries.Select(e => e.Variant));
        var text = File.ReadAllText(Path.Combine(dir, Catalogue.FileName));
        Assert.DoesNotContain("\r", text);
        Assert.EndsWith("}\n", text);
        Assert.Contains("\n    {\n      \"address\": \"Audios/Click2\",", text);
        Assert.Empty(Catalogue.Check(dir));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the damage done to a good folder, and part of
    /// the expected report. "POP!" keeps the 4 bytes of "pop!", so only the hash can tell them
    /// apart; the last row changes line ends and indentation but not what the JSON says.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Faults => new()
    {
        { "changed bytes", d => File.WriteAllText(Path.Combine(d, "common/Audios/pop.ogg"), "POP!"), "different SHA-256" },
        { "changed size", d => File.WriteAllText(Path.Combine(d, "common/Audios/pop.ogg"), "longer pop"), "is 10 bytes, the catalogue says 4" },
        { "missing file", d => File.Delete(Path.Combine(d, "common/Audios/pop.ogg")), "file common/Audios/pop.ogg is missing" },
        { "unlisted file", d => File.WriteAllText(Path.Combine(d, "common/Audios/extra.png"), "x"), "common/Audios/extra.png is under assets/ but not in the catalogue" },
        { "required address", d => File.WriteAllText(Path.Combine(d, Catalogue.RequiredFileName), "Audios/pop\n# comment\nHome/logo_es\n"), "required address Home/logo_es has no catalogue entry" },
        { "hand-edited index", d => File.WriteAllText(Path.Combine(d, Catalogue.FileName), File.ReadAllText(Path.Combine(d, Catalogue.FileName)).Replace("\n", "\r\n").Replace("  ", "    ")), "not in canonical form" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_names_each_fault(string what, Action<string> damage, string expected)
    {
        Put("common/Audios/pop.ogg", "pop!");
        Catalogue.Write(dir, _ => []);
        damage(dir);
        var problems = Catalogue.Check(dir);
        Assert.True(problems.Any(p => p.Contains(expected)), $"{what}: expected a line with '{expected}', got:\n{string.Join('\n', problems)}");
    }

    [Fact]
    public void Labels_are_written_per_address()
    {
        Put("common/Videos/v1.mp4", "v");
        Put("common/UI/back.png", "b");
        // The callback gets the address, without variant or extension, and returns that entry's
        // labels.
        var entries = Catalogue.Write(dir, a => a.StartsWith("Videos/") ? ["download"] : []);
        Assert.Equal(["download"], entries.Single(e => e.Kind == "video").Labels);
        Assert.Empty(entries.Single(e => e.Kind == "picture").Labels);
        Assert.Contains("\"labels\": [\n        \"download\"\n      ]", Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(dir, Catalogue.FileName))));
    }
}
