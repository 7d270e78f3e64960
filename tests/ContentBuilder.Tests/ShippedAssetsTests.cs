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
    public void The_apps_video_table_gives_the_length_and_hash_of_every_served_video()
    {
        // Remade by the video step: a video rebuilt without it would never count as downloaded.
        var made = Builder.VideoFiles(RepoAssets.Repo.AssetPath("server/videos"));
        var committed = File.ReadAllBytes(Path.Combine(RepoAssets.Repo.Root, Builder.VideoFilesTableFile));
        Assert.True(made.AsSpan().SequenceEqual(committed), $"{Builder.VideoFilesTableFile} is out of date: run the content builder's videos step");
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
    public void Showing_the_eyes_layer_closes_the_open_eyes(string address)
    {
        using var body = Load(address);
        using var lids = Load(address + "_eyes");
        Assert.Equal((body.Width, body.Height), (lids.Width, lids.Height));

        // Open eyes and closed-eye lines are drawn in the lid colour; every such body pixel near
        // the eyes must sit under a solid overlay pixel. (Far from the eyes the same grey can come
        // from an outline's soft edge.)
        var ink = new SKColor(0x1E, 0x1E, 0x1E);
        var bounds = Bitmaps.AlphaBounds(lids);
        Assert.False(bounds.IsEmpty, "the eyes layer is empty");
        var near = SKRectI.Inflate(bounds, bounds.Width / 4, bounds.Height / 2);
        int openPixels = 0, linePixels = 0, overlayPixels = 0;
        for (int y = 0; y < body.Height; y++)
            for (int x = 0; x < body.Width; x++)
            {
                var over = lids.GetPixel(x, y);
                if (over.Alpha > 0) overlayPixels++;
                if (over == ink) linePixels++;
                if (!near.Contains(x, y) || body.GetPixel(x, y) != ink) continue;
                openPixels++;
                Assert.True(over.Alpha == 255, $"open eye pixel at ({x}, {y}) shows through the closed eyes");
            }
        Assert.True(openPixels > 50, "the body has no open eyes");
        // Closed eyes are thin lines, so far less ink than the open eyes they cover.
        Assert.InRange(linePixels, 20, openPixels * 3 / 4);
        Assert.InRange(overlayPixels, 1, body.Width * body.Height / 10);
    }

    static SKBitmap Load(string address)
    {
        var entry = Catalogue.Parse(File.ReadAllText(Path.Combine(RepoAssets.Assets, Catalogue.FileName))).Single(e => e.Address == address);
        return Bitmaps.Decode(File.ReadAllBytes(RepoAssets.Repo.AssetPath(entry.File)));
    }
}
