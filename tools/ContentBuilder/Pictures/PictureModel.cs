using System.Text.Json;
using System.Text.Json.Serialization;

namespace Menuts.ContentBuilder.Pictures;

/// <summary>
/// One picture to make. <see cref="Kind"/> picks the recipe; the other fields are that recipe's
/// inputs. Sizes are pixels on the 2048 × 1536 design canvas, so nothing is scaled up later.
/// </summary>
public sealed class PictureRecipe
{
    public string Address { get; set; } = "";
    public string Variant { get; set; } = "common";
    public string Kind { get; set; } = "composite";
    public int Width { get; set; }
    public int Height { get; set; }

    // emoji, lineart, crayon, character
    public string? Code { get; set; }
    public string? Color { get; set; }
    public float Padding { get; set; }
    /// <summary>emoji: "area" sizes the drawing by the area it covers, so long and round things look alike in size.</summary>
    public string? Fit { get; set; }
    /// <summary>emoji: a tinted disc behind the drawing, for white things that would vanish on a white card.</summary>
    public string? Backdrop { get; set; }

    // silhouette, shadow: an earlier picture's address, or an emoji code
    public string? Source { get; set; }
    public float Blur { get; set; } = 12;
    public float Opacity { get; set; } = 0.35f;

    // titlecard
    public string? Text { get; set; }
    public string Font { get; set; } = "Fredoka-SemiBold";
    public float Size { get; set; } = 64;
    public string? TextColor { get; set; }
    public string? Card { get; set; }
    public string? Outline { get; set; }
    public float Radius { get; set; } = 36;

    // scene: a background and placed items; composite: layers drawn in order
    public string? Background { get; set; }
    public List<Layer> Items { get; set; } = [];
    public List<Layer> Layers { get; set; } = [];

    // character: eye centres and radius in OpenMoji's 72-unit box
    public List<Eye> Eyes { get; set; } = [];
    public string LidColor { get; set; } = "#1E1E1E";
}

public sealed class Eye
{
    public float Cx { get; set; }
    public float Cy { get; set; }
    public float R { get; set; } = 2;
}

/// <summary>One drawing step of a composite picture or one item of a scene.</summary>
public sealed class Layer
{
    public string Type { get; set; } = "rect";
    public string? Id { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float W { get; set; }
    public float H { get; set; }
    public float Radius { get; set; }
    public float Rotate { get; set; }
    public string? Fill { get; set; }
    public string? Fill2 { get; set; }
    public List<string>? Fills { get; set; }
    public string? Stroke { get; set; }
    public float StrokeWidth { get; set; }
    public Shadow? Shadow { get; set; }
    public float Opacity { get; set; } = 1;

    // emoji
    public string? Code { get; set; }
    public string Style { get; set; } = "color";
    public string? Color { get; set; }

    // picture (an earlier recipe's address)
    public string? Address { get; set; }

    // text: centred on (X, Y)
    public string? Text { get; set; }
    public string Font { get; set; } = "Fredoka-SemiBold";
    public float Size { get; set; } = 48;

    // path: SVG path data in its own view box, drawn into (X, Y, W, H)
    public string? D { get; set; }
    public float[]? ViewBox { get; set; }
    public bool Dashed { get; set; }
}

public sealed class Shadow
{
    public float Dx { get; set; }
    public float Dy { get; set; } = 6;
    public float Blur { get; set; } = 8;
    public string Color { get; set; } = "#00000040";
}

public static class RecipeFiles
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads every recipes/pictures*.json in name order.</summary>
    public static List<PictureRecipe> LoadPictures(string recipesDir)
    {
        var all = new List<PictureRecipe>();
        foreach (var file in Directory.GetFiles(recipesDir, "pictures*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                all.AddRange(JsonSerializer.Deserialize<List<PictureRecipe>>(File.ReadAllText(file), Options) ?? []);
            }
            catch (JsonException ex)
            {
                throw new Core.BuildError($"{Path.GetFileName(file)}: {ex.Message}");
            }
        }
        return all;
    }
}
