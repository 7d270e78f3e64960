/*
 * Runs the emotions game on questions that PreguntasEmociones reads from its table. Start shuffles
 * the controller's own list and starts loadNewObjetivo, which shows the question at index and sets
 * opcionCorrecta. A tapped face comes in through clickedAnswer, and tapPattern is given the right
 * and wrong outcomes as callbacks; the right one carries loadNewObjetivo, which leads to the next
 * question. The enum's numbers tie this together: the same value is the table's solution, the
 * button's value and the expected answer.
 */
using System.Collections;
using System.Text.Json.Serialization;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The answer values of the emotions game. The third is spelled as the logs show it.</summary>
public enum EmocionesEstado { nino_contento = 0, nino_triste = 1, nina_cantenta = 2, nina_triste = 3 }

/// <summary>One question: the picture of a child, the face that matches it, the instruction.</summary>
public sealed class PreguntasEmociones
{
    public string imagenInit { get; set; } = "";
    // The table keeps both app languages; the build's own becomes text_Lang.
    public string text_ES { get; set; } = "";
    public string text_VAL { get; set; } = "";
    public string text_EN { get; set; } = "";
    public string audionRef_Langauaje { get; set; } = "";
    public string audionRef_EN { get; set; } = "";
    public EmocionesEstado solucion { get; set; }

    /// <summary>
    /// Computed from the two app-language texts, so it is kept out of the JSON mapping.
    /// </summary>
    [JsonIgnore] public string text_Lang => GameTables.ForAppLanguage(text_ES, text_VAL);

    /// <summary>
    /// This also decides which pair of faces shows: a value not listed here is treated as a girl's.
    /// </summary>
    public static bool isBoy(EmocionesEstado e) => e is EmocionesEstado.nino_contento or EmocionesEstado.nino_triste;

    /// <summary>
    /// Loaded on the first read of All. An exception thrown while loading is kept by Lazy, so later
    /// reads throw it again instead of reloading.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PreguntasEmociones>> table = new(() =>
    {
        var list = GameTables.Load<PreguntasEmociones>("games-emociones.json", Check);
        GameTables.Need(list.Count >= ParentFichasHelper.kNumPreguntas, $"games-emociones.json: {list.Count} questions, a game needs {ParentFichasHelper.kNumPreguntas}");
        return list;
    });

    public static IReadOnlyList<PreguntasEmociones> All => table.Value;

    internal static void Check(PreguntasEmociones q, int i)
    {
        GameTables.NeedText(q.imagenInit, nameof(imagenInit));
        GameTables.NeedText(q.text_ES, nameof(text_ES));
        GameTables.NeedText(q.text_VAL, nameof(text_VAL));
        GameTables.NeedText(q.text_EN, nameof(text_EN));
        GameTables.NeedText(q.audionRef_Langauaje, nameof(audionRef_Langauaje));
        GameTables.NeedText(q.audionRef_EN, nameof(audionRef_EN));
    }
}

/// <summary>
/// The emotions game: the picture of a boy or a girl, and that child's happy and sad faces;
/// the face that matches is right. Six questions drawn from the list in random order.
/// </summary>
public sealed class EmocionesSceneScript : ParentFichasHelper
{
    public List<PreguntasEmociones> preguntas = new();
    public List<SceneObject> activados = new();
    public SceneObject? nenes;
    public SceneObject? nenas;

    protected override void Start()
    {
        // A list filled beforehand is kept. ToList makes a copy, because the shuffle below
        // reorders the list and must not disturb the shared table.
        if (preguntas.Count == 0) preguntas = PreguntasEmociones.All.ToList();
        if (lblTitulo != null) lblTitulo.Text = message(LocalizedMessages.kMenuJuegosEmociones);
        if (infoLbl != null) infoLbl.Text = message(LocalizedMessages.kEmocionesCardDescription);
        shuffle(preguntas);
        showInfo();
        StartTask(loadNewObjetivo(0));
    }

    private IEnumerator loadNewObjetivo(float delay)
    {
        // The answered board stays up during the wait; clearing starts only afterwards.
        yield return Wait.Seconds(delay);
        blockBtn = false;
        nenes?.SetActive(false);
        nenas?.SetActive(false);
        foreach (var m in activados) m.SetActive(false);
        updateProgress();
        var q = preguntas[index];
        // The faces are switched on in the callback, along with the new picture. For nina_triste
        // isBoy is false, so nenas shows and opcionCorrecta becomes 3.
        yield return LoadSprite(q.imagenInit, s =>
        {
            ShowSprite(opcion, s, nativeSize: true);
            bool boy = PreguntasEmociones.isBoy(q.solucion);
            nenes?.SetActive(boy);
            nenas?.SetActive(!boy);
        });
        yield return LoadAudioClip(soundRef(q.audionRef_Langauaje, q.audionRef_EN), clip => { if (orden != null) orden.Clip = clip; });
        opcionCorrecta = (int)q.solucion;
        // Comes last, since orden must hold this question's clip before it is played.
        playOrdenIfPanelClosed();
    }

    public override void clickedAnswer(BtnPlaceholder boton, int opcionPulsada) =>
        boton.StartTask(clickedColor(boton, opcionPulsada));

    private IEnumerator clickedColor(BtnPlaceholder boton, int opcionPulsada)
    {
        // loadNewObjetivo is passed as a method, not a started routine, so its delay is left to
        // rightTap.
        yield return tapPattern(opcionPulsada, ((EmocionesEstado)opcionPulsada).ToString(), () => rightTap(boton, loadNewObjetivo, 3), () => wrongShake(boton.Owner));
    }


    public override void reproduceOrdenIfNeeded() => orden?.Play();

    protected override string? currentHelpText()
    {
        var q = preguntas[preguntaEnCurso];
        return textFor(q.text_Lang, q.text_EN);
    }
}
