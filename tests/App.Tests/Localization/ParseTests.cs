/*
 * Feeds small hand-written JSON tables to LocalizedMessages.Parse, with a file name used in error
 * messages and the number of entries to expect. Good input must keep its order; bad input must
 * raise InvalidDataException. Entry builds a valid row, which the cases combine or spoil.
 */
namespace Menuts.App.Tests.Localization;

/// <summary>Reading a message table: order kept, and a malformed table named by file and entry.</summary>
public class ParseTests
{
    /// <summary>
    /// The en argument is raw JSON and brings its own quotes, so null or 3 can stand where a text
    /// belongs.
    /// </summary>
    private static string Entry(string key, string en = "\"e\"") =>
        $$"""{"key": "{{key}}", "ES": "s", "VAL": "v", "GAL": "GA", "EU": "EU", "EN": {{en}}}""";

    [Fact]
    public void Keeps_the_order_of_the_entries_and_the_columns()
    {
        // The keys are not alphabetical, so a table that sorted them would fail.
        var table = LocalizedMessages.Parse($"[{Entry("kZeta")}, {Entry("kAlfa")}, {Entry("kMu")}]", "fixture.json", 3);

        Assert.Equal(new[] { "kZeta", "kAlfa", "kMu" }, table.Keys);
        Assert.Equal(new[] { "ES", "VAL", "GAL", "EU", "EN" }, table["kAlfa"].Keys);
        Assert.Equal("v", table["kMu"]["VAL"]);
    }

    /// <summary>
    /// Each row holds the JSON, the expected number of entries and part of the message. Entries
    /// count from 1. The repeated kA comes with a matching count of 3, so the duplicate is its only
    /// fault.
    /// </summary>
    public static TheoryData<string, int, string> Malformed => new()
    {
        { "[{\"key\": \"kA\"", 1, "not valid JSON" },
        { "{}", 0, "expected an array" },
        { "[\"kA\"]", 1, "entry 1: expected an object" },
        { "[{\"ES\": \"s\"}]", 1, "entry 1: has no key text" },
        { "[{\"key\": \"\", \"ES\": \"s\"}]", 1, "entry 1: has no key text" },
        { $"[{Entry("kA")}, {{\"key\": \"kB\", \"ES\": \"s\", \"VAL\": \"v\", \"GAL\": \"GA\", \"EU\": \"EU\"}}]", 2, "entry 2 (kB): expected the properties key, ES, VAL, GAL, EU, EN in this order, found key, ES, VAL, GAL, EU." },
        { $"[{{\"key\": \"kA\", \"ES\": \"s\", \"VAL\": \"v\", \"GAL\": \"GA\", \"EU\": \"EU\", \"EN\": \"e\", \"CAT\": \"c\"}}]", 1, "entry 1 (kA): expected the properties" },
        { $"[{{\"key\": \"kA\", \"VAL\": \"v\", \"ES\": \"s\", \"GAL\": \"GA\", \"EU\": \"EU\", \"EN\": \"e\"}}]", 1, "found key, VAL, ES" },
        { $"[{{\"key\": \"kA\", \"ES\": \"s\", \"ES\": \"s\", \"GAL\": \"GA\", \"EU\": \"EU\", \"EN\": \"e\"}}]", 1, "entry 1 (kA): expected the properties" },
        { $"[{Entry("kA", "null")}]", 1, "entry 1 (kA): the EN text is Null" },
        { $"[{Entry("kA", "3")}]", 1, "entry 1 (kA): the EN text is Number" },
        { $"[{Entry("kA")}, {Entry("kB")}, {Entry("kA")}]", 3, "entry 3 (kA): the key is already used" },
        { $"[{Entry("kA")}, {Entry("kB")}]", 3, "expected 3 entries, found 2" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_table_names_the_file_and_the_entry(string json, int expectedKeys, string message)
    {
        // Assert.Throws wants this exact type, so a JsonException from broken JSON must not get
        // through unconverted.
        var e = Assert.Throws<InvalidDataException>(() => LocalizedMessages.Parse(json, "fixture.json", expectedKeys));
        Assert.StartsWith("fixture.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
