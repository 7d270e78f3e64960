using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The answer values of the colours game (the crayons).</summary>
public enum SolucionColores { verde = 0, rojo = 1, amarillo = 2, azul = 3 }

/// <summary>One question: the object to colour, the crayon that colours it, its instruction.</summary>
public sealed class PreguntasColores
{
    public string imagenInit { get; set; } = "";
    public string imagenFin { get; set; } = "";
    public string audionRef_Langauaje { get; set; } = "";
    public string audionRef_EN { get; set; } = "";
    public SolucionColores solucion { get; set; }
    public string texto { get; set; } = "";

    private const string kTextoPrefix = "kColoresInfoItem";

    private static readonly Lazy<IReadOnlyList<PreguntasColores>> table = new(() =>
    {
        var list = GameTables.Load<PreguntasColores>("games-colores.json", Check);
        GameTables.Need(list.Count >= ParentFichasHelper.kNumPreguntas, $"games-colores.json: {list.Count} questions, a game needs {ParentFichasHelper.kNumPreguntas}");
        return list;
    });

    /// <summary>The 24 questions of the game, as the content table gives them.</summary>
    public static IReadOnlyList<PreguntasColores> All => table.Value;

    // The instructions go yellow, blue, red, green, six of each; the answer must be the crayon the text asks for.
    private static readonly SolucionColores[] kOrderOfColours = { SolucionColores.amarillo, SolucionColores.azul, SolucionColores.rojo, SolucionColores.verde };

    internal static void Check(PreguntasColores q, int i)
    {
        GameTables.NeedText(q.imagenInit, nameof(imagenInit));
        GameTables.NeedText(q.imagenFin, nameof(imagenFin));
        GameTables.NeedText(q.audionRef_Langauaje, nameof(audionRef_Langauaje));
        GameTables.NeedText(q.audionRef_EN, nameof(audionRef_EN));
        GameTables.Need(q.texto.StartsWith(kTextoPrefix, StringComparison.Ordinal)
            && int.TryParse(q.texto[kTextoPrefix.Length..], out int n) && n is >= 1 and <= 24,
            $"'texto' {q.texto} is not one of kColoresInfoItem1 to kColoresInfoItem24");
        int number = int.Parse(q.texto[kTextoPrefix.Length..]);
        var asked = kOrderOfColours[(number - 1) % 4];
        GameTables.Need(q.solucion == asked, $"{q.texto} asks for {asked}, but the answer is {q.solucion}");
    }
}

/// <summary>
/// The colours game: the line drawing of an everyday object and four crayons; the right crayon
/// colours the drawing, a wrong one shakes. Six questions drawn from the list in random order.
/// </summary>
public sealed class ColoresSceneScript : ParentFichasHelper
{
    public List<PreguntasColores> preguntas = new();
    public List<SceneObject> activados = new();

    protected override void Start()
    {
        if (preguntas.Count == 0) preguntas = PreguntasColores.All.ToList();
        if (lblTitulo != null) lblTitulo.Text = message(LocalizedMessages.kColoresCardTitle);
        if (infoLbl != null) infoLbl.Text = message(LocalizedMessages.kColoresCardDescription);
        shuffle(preguntas);
        showInfo();
        StartTask(loadNewObjetivo(0));
    }

    private IEnumerator loadNewObjetivo(float delay)
    {
        yield return Wait.Seconds(delay);
        blockBtn = false;
        foreach (var m in activados) m.SetActive(false);
        updateProgress();
        var q = preguntas[index];
        yield return LoadSprite(q.imagenInit, s => ShowSprite(opcion, s, nativeSize: true));
        yield return LoadAudioClip(soundRef(q.audionRef_Langauaje, q.audionRef_EN), clip => { if (orden != null) orden.Clip = clip; });
        opcionCorrecta = (int)q.solucion;
        playOrdenIfPanelClosed();
        PreloadSprite(q.imagenFin);
    }

    public override void clickedAnswer(BtnPlaceholder boton, int opcionPulsada) =>
        boton.StartTask(clickedColor(boton, opcionPulsada));

    private IEnumerator clickedColor(BtnPlaceholder boton, int opcionPulsada)
    {
        yield return tapPattern(opcionPulsada, ((SolucionColores)opcionPulsada).ToString(), () => Right(boton), () => wrongShake(boton.Owner));
    }

    private IEnumerator Right(BtnPlaceholder boton)
    {
        var q = preguntas[index];
        // The coloured picture takes the place of the line drawing at the size it is shown.
        yield return LoadSprite(q.imagenFin, s => ShowSprite(opcion, s, nativeSize: false));
        yield return rightTap(boton, loadNewObjetivo, 3);
    }

    public override void reproduceOrdenIfNeeded() => orden?.Play();

    protected override string? currentHelpText() => message(preguntas[preguntaEnCurso].texto);
}
