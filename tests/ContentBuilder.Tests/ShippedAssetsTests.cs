using Menuts.ContentBuilder.Core;
using Menuts.ContentBuilder.Pictures;
using SkiaSharp;

namespace Menuts.ContentBuilder.Tests;

/// <summary>The committed assets, checked with no outside tool.</summary>
public class ShippedAssetsTests
{
    [Fact]
    public void Catalogue_matches_every_file_under_assets()
    {
        var problems = Catalogue.Check(RepoAssets.Assets);
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Fact]
    public void Every_required_address_is_catalogued()
    {
        var required = Catalogue.RequiredAddresses(RepoAssets.Assets);
        Assert.NotEmpty(required);
        var listed = Catalogue.Parse(File.ReadAllText(Path.Combine(RepoAssets.Assets, Catalogue.FileName))).Select(e => e.Address).ToHashSet();
        var missing = required.Where(a => !listed.Contains(a)).ToList();
        Assert.True(missing.Count == 0, "not catalogued: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("Home/character1")]
    [InlineData("Home/character2")]
    public void Hiding_the_eyes_layer_shows_closed_eyes(string address)
    {
        using var body = Load(address);
        using var eyes = Load(address + "_eyes");
        Assert.Equal((body.Width, body.Height), (eyes.Width, eyes.Height));

        // Lid strokes are drawn in the lid colour; every such pixel near the eyes must sit under a
        // solid eye pixel. (Far from the eyes the same grey can come from an outline's soft edge.)
        var lid = new SKColor(0x1E, 0x1E, 0x1E);
        var bounds = Bitmaps.AlphaBounds(eyes);
        Assert.False(bounds.IsEmpty, "the eyes layer is empty");
        var near = SKRectI.Inflate(bounds, bounds.Width / 4, bounds.Height / 2);
        int lidPixels = 0, eyePixels = 0;
        for (int y = 0; y < body.Height; y++)
            for (int x = 0; x < body.Width; x++)
            {
                if (eyes.GetPixel(x, y).Alpha > 0) eyePixels++;
                if (!near.Contains(x, y) || body.GetPixel(x, y) != lid) continue;
                lidPixels++;
                Assert.True(eyes.GetPixel(x, y).Alpha == 255, $"lid pixel at ({x}, {y}) shows through the open eyes");
            }
        Assert.True(lidPixels > 50, "the body has no closed-eye lines");
        Assert.InRange(eyePixels, 1, body.Width * body.Height / 10);
    }

    static SKBitmap Load(string address)
    {
        var entry = Catalogue.Parse(File.ReadAllText(Path.Combine(RepoAssets.Assets, Catalogue.FileName))).Single(e => e.Address == address);
        return Bitmaps.Decode(File.ReadAllBytes(RepoAssets.Repo.AssetPath(entry.File)));
    }
}
