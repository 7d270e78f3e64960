/*
 * Holds the flash cards together across the app's tables, the recipes and the built catalogue.
 * Cards reads the list of cards, and both tests derive an asset address from a card's age and
 * number, then look it up in the recipes and in the catalogue. The first test compares the spoken
 * text with the app's message for that card, once per language. The second decodes the built
 * picture and measures its drawn area. Both need the assets to be built, since they read the
 * catalogue from disk.
 */
using System.Text.Json;
using Menuts.ContentBuilder.Core;
using Menuts.ContentBuilder.Pictures;
using Menuts.Formats;

namespace Menuts.ContentBuilder.Tests;

/// <summary>The flash cards' pictures and spoken names agree with the app's own card list.</summary>
public class FlashCardTests
{
    static string AppData(string file) => Path.Combine(RepoAssets.Repo.Root, "src", "App", "Data", file);

    /// <summary>Card key ("kBitsNamesForAge2_7") to (age, number, intended emoji, or null for a card we draw).</summary>
    static List<(string Key, int Age, int N, string? Emoji)> Cards()
    {
        // The values stay as raw JsonElement because a card's entry may or may not have an "emoji"
        // property, and its absence carries meaning.
        var pictures = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(AppData("bits-pictures.json")))!;
        return pictures.Select(p =>
        {
            // Cuts the fixed prefix by length, so "kBitsNamesForAge2_7" leaves "2_7", then age 2
            // and number 7. A key of another shape fails here or in int.Parse.
            var parts = p.Key["kBitsNamesForAge".Length..].Split('_');
            return (p.Key, int.Parse(parts[0]), int.Parse(parts[1]), p.Value.TryGetProperty("emoji", out var e) ? e.GetString() : null);
        }).ToList();
    }

    static List<CatalogueEntry> Catalogued() => Catalogue.Parse(File.ReadAllText(Path.Combine(RepoAssets.Assets, Catalogue.FileName)));

    /// <summary>
    /// ES and VAL share the suffix _VAL and hence the address, so only the variant tells their
    /// clips apart. English has its own address, under the variant "common".
    /// </summary>
    [Theory]
    [InlineData("ES", "ES", "es", "_VAL")]
    [InlineData("VAL", "VAL", "ca", "_VAL")]
    [InlineData("EN", "common", "en", "_EN")]
    public void Every_card_speaks_its_own_name(string column, string variant, string lang, string suffix)
    {
        // ToDictionary throws on a repeated key, and a row lacking the column throws as well, so
        // either fault in the table fails the test.
        var names = JsonSerializer.Deserialize<List<Dictionary<string, string>>>(File.ReadAllText(AppData("messages.json")))!
            .ToDictionary(r => r["key"], r => r[column]);
        var voices = JsonSerializer.Deserialize<List<VoiceRecipe>>(File.ReadAllText(Path.Combine(RepoAssets.Repo.Recipes, "voices.json")), RecipeFiles.Options)!;
        // The key needs the variant too, because one address holds both the ES and the VAL
        // recording.
        var files = Catalogued().Where(e => e.Kind == "sound").ToDictionary(e => (e.Address, e.Variant));
        foreach (var card in Cards())
        {
            var address = $"Bits/{card.Age}/bits_audio_{card.Age}_{card.N}{suffix}";
            // Single fails on a missing clip and also on a duplicate.
            var clip = Assert.Single(voices, v => v.Address == address && v.Variant == variant);
            // The address stands on both sides so that a failure message names the card.
            Assert.Equal((address, lang, names[card.Key]), (address, clip.Lang, clip.Text));
            Assert.True(files.TryGetValue((address, variant), out var entry), $"{address} ({variant}) is not built");
            Assert.Contains("download", entry.Labels);
        }
    }

    [Theory]
    [InlineData(1, 24)]
    [InlineData(2, 48)]
    public void Every_card_shows_its_intended_picture_large_and_centred(int age, int count)
    {
        var cards = Cards().Where(c => c.Age == age).ToList();
        // Sorted numbers must equal 1 to count exactly, so a gap, a repeat or an extra card fails.
        Assert.Equal(Enumerable.Range(1, count), cards.Select(c => c.N).Order());
        var recipes = RecipeFiles.LoadPictures(RepoAssets.Repo.Recipes).ToDictionary(r => r.Address);
        var entries = Catalogued().Where(e => e.Kind == "picture").ToDictionary(e => e.Address);
        var shares = new List<(string Address, double Share)>();
        foreach (var card in cards)
        {
            var address = $"Bits/{age}/{age}_{card.N}";
            Assert.True(recipes.TryGetValue(address, out var recipe), $"no recipe for {address}");
            if (card.Emoji != null) Assert.Equal((address, "emoji", card.Emoji), (address, recipe.Kind, recipe.Code));
            // A card we draw: layers of its own, or one of our drawings in OpenMoji's style.
            else Assert.True(recipe.Kind == "composite" || (recipe.Kind == "emoji" && recipe.Code!.StartsWith(Sources.OwnPrefix, StringComparison.Ordinal)),
                $"{address} is drawn by us, yet its recipe is {recipe.Kind} {recipe.Code}");

            // Downloaded on first run, at card-browser size, with a clear margin.
            var entry = entries[address];
            // Joining the labels demands "download" and no other label, which is stricter than the
            // sound check.
            Assert.Equal((address, "common", "download"), (address, entry.Variant, string.Join(",", entry.Labels)));
            using var bmp = Bitmaps.Decode(File.ReadAllBytes(RepoAssets.Repo.AssetPath(entry.File)));
            Assert.Equal((760, 760), (bmp.Width, bmp.Height));
            var drawn = Bitmaps.AlphaBounds(bmp);
            // On a 760-pixel card this leaves 20 pixels clear on each side.
            Assert.True(drawn.Left >= 20 && drawn.Top >= 20 && drawn.Right <= 740 && drawn.Bottom <= 740, $"{address} touches its edge: {drawn}");
            // Only the longer side must reach 480, about 63 % of the card, so long thin things can
            // pass.
            Assert.True(Math.Max(drawn.Width, drawn.Height) >= 480, $"{address} is drawn small: {drawn}");
            // The middle of the card is 380, with 10 pixels of tolerance either way.
            Assert.True(drawn.MidX is >= 370 and <= 390 && drawn.MidY is >= 370 and <= 390, $"{address} is off centre: {drawn}");
            // A card on a tinted disc fills it by design; the others are compared by their drawing.
            if (recipe.Backdrop == null && !recipe.Layers.Any(l => l.Type == "ellipse" && l.W >= 700))
                shares.Add((address, Math.Sqrt((double)drawn.Width * drawn.Height) / 760));
        }
        // Long and round things alike fill about the same share of their card.
        var small = shares.MinBy(s => s.Share);
        var large = shares.MaxBy(s => s.Share);
        // A share is the side of a square of equal area over 760: a 600 by 300 drawing gives about
        // 424 / 760 = 0.56, a 480 by 480 one 0.63. Their ratio of 1.13 is well within 1.7.
        Assert.True(large.Share / small.Share <= 1.7, $"{small.Address} fills {small.Share:0.00} of its card, {large.Address} {large.Share:0.00}");
    }
}
