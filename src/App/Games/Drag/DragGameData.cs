using System.Text.Json;
using System.Text.Json.Serialization;

namespace Menuts.App;

/// <summary>One piece and its target of the shapes or the shadows game, by picture address.</summary>
public sealed record FiguraInfo(string id, string forma, string sombra);

/// <summary>Where a position question's spot is on the park picture (pixels, centre origin, y up).</summary>
public sealed record SpotPlace(float x, float y, float size, bool behind);

/// <summary>One position question: the animal, its spot, the spoken and written instruction.</summary>
public sealed record SituacionPregunta(string animal, string orderName, string orden_languaje, string orden_EN, SpotPlace spot);

public sealed record SituacionData(string picture, string front, float width, float height, IReadOnlyList<SituacionPregunta> preguntas);

/// <summary>
/// The drag games' scene data (src/App/Data/games-drag.json): the shapes, the shadow pictures and
/// the position questions, read once and checked, so a bad entry is a clear error naming it.
/// </summary>
public sealed class DragGameData
{
    public const string kFile = "games-drag.json";

    public IReadOnlyList<FiguraInfo> formas { get; init; } = [];
    public IReadOnlyList<FiguraInfo> sombras { get; init; } = [];
    public SituacionData situacion { get; init; } = null!;

    private static DragGameData? _instance;
    public static DragGameData Instance => _instance ??= Parse(ContentTable.ReadEmbedded(kFile), kFile);

    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>Reads and checks a table; throws <see cref="InvalidDataException"/> naming the file and the entry.</summary>
    public static DragGameData Parse(string json, string fileName)
    {
        var data = ContentTable.Deserialize<DragGameData>(json, fileName, Options, "empty.");
        CheckFiguras(data.formas, "formas", fileName);
        CheckFiguras(data.sombras, "sombras", fileName);
        var s = data.situacion ?? throw new InvalidDataException($"{fileName}: 'situacion' is missing.");
        if (s.preguntas.Count != 18)
            throw new InvalidDataException($"{fileName}: situacion needs 18 questions (three sets of six), has {s.preguntas.Count}.");
        for (int set = 0; set < 3; set++)
        {
            var animals = new HashSet<string>(StringComparer.Ordinal);
            for (int i = set * 6; i < set * 6 + 6; i++)
            {
                var q = s.preguntas[i];
                if (!animals.Add(q.animal))
                    throw new InvalidDataException($"{fileName}: situacion question {i}: the animal {q.animal} is asked twice in its set; each set places six different animals.");
                if (q.spot.size < Style.MinTouch)
                    throw new InvalidDataException($"{fileName}: situacion question {i}: a spot of {q.spot.size} units is too small for a finger.");
            }
        }
        return data;
    }

    private static void CheckFiguras(IReadOnlyList<FiguraInfo> list, string what, string fileName)
    {
        if (list == null || list.Count < 4) throw new InvalidDataException($"{fileName}: '{what}' needs at least four entries.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            string name = PictureName(f.forma);
            if (name.Contains('_'))
                throw new InvalidDataException($"{fileName}: {what} entry {i}: the piece's name '{name}' holds an underscore.");
            if (!names.Add(name))
                throw new InvalidDataException($"{fileName}: {what} entry {i}: the name '{name}' is used twice.");
            if (NameUpToUnderscore(PictureName(f.sombra)) != name)
                throw new InvalidDataException($"{fileName}: {what} entry {i}: the target '{PictureName(f.sombra)}' is not named '{name}_...'.");
        }
    }

    /// <summary>A picture's name: the last part of its address.</summary>
    public static string PictureName(string address)
    {
        int slash = address.LastIndexOf('/');
        return slash < 0 ? address : address[(slash + 1)..];
    }

    /// <summary>The name up to its first underscore, the whole name when it has none.</summary>
    public static string NameUpToUnderscore(string name)
    {
        int u = name.IndexOf('_');
        return u < 0 ? name : name[..u];
    }
}
