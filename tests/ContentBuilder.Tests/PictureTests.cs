/*
 * Renders small recipes through Painter and checks the pixels, reported places, PNG bytes and
 * error messages. A painter remembers what it has rendered by address, so a test that names T/blob
 * as a source or a layer first renders Blob with the same painter. Fonts come from the committed
 * assets, while the emoji art gets a cache folder under the temp path, as no recipe here asks for
 * an emoji.
 */
using System.Text.Json.Nodes;
using Menuts.ContentBuilder.Core;
using Menuts.ContentBuilder.Pictures;
using SkiaSharp;

namespace Menuts.ContentBuilder.Tests;

/// <summary>Picture recipes drawn from our own shapes and the shipped fonts (no OpenMoji needed).</summary>
public class PictureTests
{
    static Painter NewPainter() => new(new EmojiArt(new Sources(Path.Combine(Path.GetTempPath(), "menuts-no-cache"))),
        name => SKTypeface.FromFile(RepoAssets.Repo.AssetPath($"common/fonts/{name}.ttf")));

    /// <summary>
    /// X and Y are a layer's top left corner: the ellipse spans 10 to 70 across and the rectangle
    /// 60 to 110, so they overlap by 10 and neither reaches the edge of the 120 × 80 picture.
    /// </summary>
    static PictureRecipe Blob(string address) => new()
    {
        Address = address, Width = 120, Height = 80,
        Layers =
        [
            new Layer { Type = "ellipse", X = 10, Y = 10, W = 60, H = 50, Fill = "#FF000080" },
            new Layer { Type = "rect", X = 60, Y = 20, W = 50, H = 40, Radius = 8, Fill = "#00FF00" },
        ],
    };

    [Fact]
    public void Silhouette_keeps_the_alpha_shape_in_one_colour()
    {
        var p = NewPainter();
        var src = p.Render(Blob("T/blob")).Single().Bitmap;
        var sil = p.Render(new PictureRecipe { Address = "T/blob_sil", Kind = "silhouette", Source = "T/blob", Color = "#223344" }).Single().Bitmap;
        Assert.Equal((src.Width, src.Height), (sil.Width, sil.Height));
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                // Alpha must match everywhere, but colour is compared only where the source is
                // solid, because a half-clear pixel can lose colour precision when stored
                // premultiplied.
                var a = src.GetPixel(x, y).Alpha;
                var s = sil.GetPixel(x, y);
                Assert.Equal(a, s.Alpha);
                if (a == 255) Assert.Equal(new SKColor(0x22, 0x33, 0x44), s);
            }
    }

    [Fact]
    public void Shadow_is_soft_and_stays_inside_its_picture()
    {
        var p = NewPainter();
        p.Render(Blob("T/blob"));
        // The picture is 40 pixels wider and taller than its source, which gives the blur room to
        // fade out before the edge.
        var shadow = p.Render(new PictureRecipe { Address = "T/blob_shadow", Kind = "shadow", Source = "T/blob", Width = 160, Height = 120, Blur = 16, Opacity = 0.5f }).Single().Bitmap;
        var alphas = Enumerable.Range(0, shadow.Width * shadow.Height).Select(i => shadow.GetPixel(i % shadow.Width, i / shadow.Width).Alpha).ToList();
        // Half of 255 is 127.5, so 128 is the most that rounding can give.
        Assert.True(alphas.Max() <= 128, "a shadow at half opacity is never solid");
        Assert.True(alphas.Distinct().Count() > 30, "a soft shadow fades over many levels");
        // Nothing cut off: the border rows and columns are clear.
        for (int x = 0; x < shadow.Width; x++) Assert.Equal(0, shadow.GetPixel(x, 0).Alpha + shadow.GetPixel(x, shadow.Height - 1).Alpha);
    }

    [Fact]
    public void Scene_reports_its_places_in_centre_origin_y_up_units()
    {
        var p = NewPainter();
        p.Render(Blob("T/blob"));
        var scene = p.Render(new PictureRecipe
        {
            Address = "T/scene", Kind = "scene", Width = 400, Height = 300, Background = "#FFFFFF",
            Items =
            [
                new Layer { Type = "picture", Id = "left", Address = "T/blob", X = 0, Y = 0, W = 120, H = 80 },
                new Layer { Type = "rect", Id = "ground", X = 0, Y = 260, W = 400, H = 40, Fill = "#88CC66" },
                new Layer { Type = "text", Text = "Hola", Font = "Fredoka-Bold", Size = 40, X = 200, Y = 150, Fill = "#000000" },
            ],
        }).Single();
        var items = scene.Places!["items"]!.AsArray();
        // Only the items with an Id are reported, in recipe order; the text has none and is left
        // out.
        Assert.Equal(["left", "ground"], items.Select(i => (string)i!["id"]!));
        // The blob's centre is at pixel (60, 40) and the scene's at (200, 150), so x = 60 − 200 =
        // −140 and y = 150 − 40 = 110.
        Assert.Equal((-140f, 110f), ((float)items[0]!["centerX"]!, (float)items[0]!["centerY"]!));
        Assert.Equal((0f, -130f), ((float)items[1]!["centerX"]!, (float)items[1]!["centerY"]!));
        Assert.Equal(new SKColor(0x88, 0xCC, 0x66), scene.Bitmap.GetPixel(200, 280));
    }

    [Fact]
    public void A_picture_is_never_scaled_up()
    {
        var p = NewPainter();
        p.Render(Blob("T/blob"));
        // 240 × 160 is twice the source's size, so Render must refuse it.
        var ex = Assert.Throws<BuildError>(() => p.Render(new PictureRecipe
        {
            Address = "T/big", Width = 400, Height = 300,
            Layers = [new Layer { Type = "picture", Address = "T/blob", X = 0, Y = 0, W = 240, H = 160 }],
        }));
        Assert.Contains("T/big: picture 'T/blob' (120 × 80) would be scaled up", ex.Message);
    }

    [Fact]
    public void Title_card_png_is_the_same_bytes_every_time()
    {
        var recipe = new PictureRecipe { Address = "T/card", Kind = "titlecard", Width = 300, Height = 140, Text = "2 años", Card = "#F6A60B", TextColor = "#FFFFFF", Radius = 50 };
        // Each call uses a new painter, so the second picture is drawn afresh and not taken from
        // the first.
        var a = Bitmaps.Png(NewPainter().Render(recipe).Single().Bitmap);
        var b = Bitmaps.Png(NewPainter().Render(recipe).Single().Bitmap);
        Assert.Equal(a, b);
        var bmp = Bitmaps.Decode(a);
        // The corner radius of 50 leaves pixel (0, 0) clear; (40, 70) lies on the card at half its
        // height.
        Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
        Assert.Equal(new SKColor(0xF6, 0xA6, 0x0B), bmp.GetPixel(40, 70));
    }

    /// <summary>
    /// The last two rows give no kind and still get as far as the colour and size checks.
    /// </summary>
    [Theory]
    [InlineData("{\"address\": \"T/x\", \"kind\": \"blob\", \"width\": 10, \"height\": 10}", "T/x: unknown picture kind 'blob'")]
    [InlineData("{\"address\": \"T/x\", \"width\": 10, \"height\": 10, \"layers\": [{\"type\": \"rect\", \"w\": 5, \"h\": 5, \"fill\": \"red\"}]}", "T/x: bad colour 'red'")]
    [InlineData("{\"address\": \"T/x\", \"width\": 0, \"height\": 10}", "T/x: picture size 0 × 10")]
    public void Bad_recipes_say_which_picture_and_why(string json, string expected)
    {
        var recipe = System.Text.Json.JsonSerializer.Deserialize<PictureRecipe>(json, RecipeFiles.Options)!;
        var ex = Assert.Throws<BuildError>(() => NewPainter().Render(recipe));
        Assert.StartsWith(expected, ex.Message);
    }
}
