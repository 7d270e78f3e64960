/*
 * Checks the outline ring's distance map against a brute-force search, then holds the repository's
 * own pictures to two rules: colouring fills keep away from the paper, and vocabulary hot-spots
 * are large, inside their scene and apart. The theories are fed by the app's JSON tables: a static
 * method yields one address per case, and the test loads that one asset. A second class compares
 * the pictures named by the contact sheets with the PNG files on disk. Everything is read from the
 * repository, so a missing file fails its case with an exception.
 */
using System.Text.Json.Nodes;
using Menuts.ContentBuilder.Core;
using Menuts.ContentBuilder.Pictures;
using SkiaSharp;

namespace Menuts.ContentBuilder.Tests;

/// <summary>Colouring fills inside their lines, and vocabulary hot-spots a small finger can tell apart.</summary>
public class PictureTruthTests
{
    static JsonNode AppData(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(RepoAssets.Repo.Root, "src", "App", "Data", name)))!;

    static SKBitmap LoadAsset(string address) => Bitmaps.Decode(File.ReadAllBytes(RepoAssets.Repo.AssetPath($"common/{address}.png")));

    [Fact]
    public void Distance_to_the_outside_is_exact()
    {
        // A scatter of outside pixels, against the brute-force nearest one (the border beyond the picture counts as outside).
        const int w = 23, h = 17;
        // The fixed seed gives the same scatter on each run, so a failure can be repeated. Two
        // draws may hit the same cell, which leaves fewer than 12 outside pixels and does no harm.
        var rng = new Random(5);
        var outside = new bool[w, h];
        for (int i = 0; i < 12; i++) outside[rng.Next(w), rng.Next(h)] = true;
        var d2 = OutlineRing.DistanceSquaredToOutside(w, h, (x, y) => outside[x, y]);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Start from the nearest point beyond the border, one step past the last pixel. At
                // (11, 8) that is min(12, 12, 9, 9) = 9, so the squared distance starts at 81, and
                // a nearer outside pixel can only lower it.
                var best = (float)Math.Min(Math.Min(x + 1, w - x), Math.Min(y + 1, h - y));
                best *= best;
                for (int oy = 0; oy < h; oy++)
                    for (int ox = 0; ox < w; ox++)
                        if (outside[ox, oy]) best = Math.Min(best, (ox - x) * (ox - x) + (oy - y) * (oy - y));
                Assert.Equal(best, d2[y * w + x], 3);
            }
    }

    [Fact]
    public void A_fill_without_a_line_gets_one_and_keeps_its_colour_inside()
    {
        using var bmp = Bitmaps.New(80, 80);
        using (var c = new SKCanvas(bmp))
        using (var p = new SKPaint { Color = new SKColor(0x20, 0x80, 0xE0), IsAntialias = true })
            c.DrawCircle(40, 40, 30, p);
        OutlineRing.Apply(bmp, 4, SKColors.Black);
        Assert.Equal(new SKColor(0x20, 0x80, 0xE0), bmp.GetPixel(40, 40));
        // The circle's top edge is at y = 10, so this pixel lies about 6 px in, past the 4 px
        // line, and must keep the fill colour. The probes below sit about 2 px in, where the line
        // must cover it.
        Assert.Equal(new SKColor(0x20, 0x80, 0xE0), bmp.GetPixel(40, 16));
        // Just inside the edge, on every side: line, not fill.
        foreach (var (x, y) in new[] { (40, 12), (40, 68), (12, 40), (68, 40) })
            Assert.True(bmp.GetPixel(x, y).Blue < 40, $"({x}, {y}) is {bmp.GetPixel(x, y)}");
        Assert.Equal(0, bmp.GetPixel(2, 2).Alpha);
    }

    /// <summary>Every picture of the colouring game, before and after: no fill pixel within 3 px of the paper.</summary>
    public static TheoryData<string> ColouringPictures()
    {
        var data = new TheoryData<string>();
        foreach (var item in AppData("games-colores.json").AsArray())
        {
            // Each item gives two cases, so a failure names the exact picture at fault.
            data.Add((string)item!["imagenInit"]!);
            data.Add((string)item["imagenFin"]!);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ColouringPictures))]
    public void Colouring_fills_stay_inside_their_lines(string address)
    {
        using var bmp = LoadAsset(address);
        var pixels = bmp.Pixels;
        int w = bmp.Width, h = bmp.Height;
        // Less than half opaque counts as paper, so a soft edge does not pass for fill. The
        // distances are squared, hence the 9 below for 3 px. The border counts as outside too, so
        // a fill running off the picture is also a spill.
        var d2 = OutlineRing.DistanceSquaredToOutside(w, h, (x, y) => pixels[y * w + x].Alpha < 128);
        var spills = 0;
        var first = "";
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            // A fill pixel: solid and not the lines' near-black.
            if (p.Alpha < 128 || Math.Max(p.Red, Math.Max(p.Green, p.Blue)) < 110 || d2[i] > 9) continue;
            // Only the first spill's place is kept for the message; i % w and i / w turn the flat
            // index back into x and y.
            if (spills++ == 0) first = $"({i % w}, {i / w}) {p}";
        }
        Assert.True(spills == 0, $"{address}: {spills} fill pixels touch the paper, first at {first}");
    }

    public static TheoryData<string> VocabularyScenes()
    {
        var data = new TheoryData<string>();
        foreach (var scene in AppData("games-vocabulary.json").AsArray()) data.Add((string)scene!["fondoImage"]!);
        return data;
    }

    [Theory]
    [MemberData(nameof(VocabularyScenes))]
    public void Vocabulary_hot_spots_are_apart_big_enough_and_match_their_places(string scene)
    {
        // Single throws if two entries share a background, so each scene's image must be unique in
        // the table.
        var table = AppData("games-vocabulary.json").AsArray().Single(s => (string)s!["fondoImage"]! == scene)!;
        var places = JsonNode.Parse(File.ReadAllText(RepoAssets.Repo.AssetPath($"common/{(string)table["places"]!}.json")))!;
        float width = (float)places["width"]!, height = (float)places["height"]!;
        var drawn = places["items"]!.AsArray().ToDictionary(i => (string)i!["id"]!, i => i!);
        var spots = new List<(string Id, SKRect Box)>();
        foreach (var o in table["objetivos"]!.AsArray())
        {
            var id = (string)o!["id"]!;
            Assert.True(drawn.TryGetValue(id, out var place), $"{scene}: {id} is asked for but not drawn");
            float x = (float)o["posicion"]![0]!, y = (float)o["posicion"]![1]!, w = (float)o["size"]![0]!, h = (float)o["size"]![1]!;
            // The question table and the drawn scene agree on where and how big the thing is.
            Assert.Equal(((float)place!["centerX"]!, (float)place["centerY"]!, (float)place["w"]!, (float)place["h"]!), (x, y, w, h));
            Assert.True(Math.Min(w, h) >= 150, $"{scene}: {id} is {w} × {h}, under 150");
            // Positions are measured from the scene's centre with y pointing up, while the box
            // needs its top left corner with y pointing down. In a 1000 × 600 scene, a 200 × 200
            // thing at (100, 50) gets left 500 + 100 - 100 = 500 and top 300 - 50 - 100 = 150.
            var box = SKRect.Create(width / 2 + x - w / 2, height / 2 - y - h / 2, w, h);
            Assert.True(box.Left >= 0 && box.Top >= 0 && box.Right <= width && box.Bottom <= height, $"{scene}: {id} leaves the picture");
            spots.Add((id, box));
        }
        // Each pair is compared once. Boxes that only share an edge intersect with zero width or
        // height, which is allowed.
        for (int a = 0; a < spots.Count; a++)
            for (int b = a + 1; b < spots.Count; b++)
                Assert.False(SKRect.Intersect(spots[a].Box, spots[b].Box) is { Width: > 0, Height: > 0 },
                    $"{scene}: {spots[a].Id} and {spots[b].Id} overlap");
    }
}

/// <summary>The contact sheets find every picture the app's tables name.</summary>
public class WordSheetTests
{
    [Fact]
    public void Every_picture_a_table_names_is_built_and_has_its_words()
    {
        var sections = new WordSheets(RepoAssets.Repo).Sections();
        Assert.Contains(sections, s => s.Name == "bits");
        Assert.Contains(sections, s => s.Name.StartsWith("habit-", StringComparison.Ordinal));
        // Paths are made relative and given forward slashes before they become addresses, so the
        // comparison also works where the separator is a backslash.
        var built = Directory.GetFiles(RepoAssets.Assets, "*.png", SearchOption.AllDirectories)
            .Select(f => Catalogue.AddressOf(Path.GetRelativePath(RepoAssets.Assets, f).Replace('\\', '/')).Address).ToHashSet();
        foreach (var (name, cells, _) in sections)
            foreach (var cell in cells)
            {
                // Needed before the next check, because Assert.All passes on an empty list.
                Assert.NotEmpty(cell.Pictures);
                Assert.All(cell.Pictures, p => Assert.True(built.Contains(p), $"{name}: {cell.Title} names {p}, which is not built"));
                Assert.DoesNotContain(cell.Lines, l => l.StartsWith("(no message", StringComparison.Ordinal));
            }
    }
}
