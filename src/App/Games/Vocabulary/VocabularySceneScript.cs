/*
 * Runs the vocabulary game from its JSON table to the last tap. The table is loaded and checked
 * once, on first use. Start draws a picture, shuffles a copy of its things and starts
 * PlacePicture, which lays a hot-spot over each thing and then has the first question asked.
 * loadNewObjetivo sets the clip and the expected number; a tap comes back through clickedAnswer,
 * and Right marks the spot, then asks the next question or ends the game. The number solucion ties
 * a question to its hot-spot.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>One large picture of the vocabulary game and the named things in it.</summary>
public sealed class PreguntasVocabulary
{
    public string fondoImage { get; set; } = "";
    /// <summary>The places file the content builder wrote when it composed the picture (where each thing was drawn).</summary>
    public string places { get; set; } = "";
    public List<PreguntasVocabularyObjetivo> objetivos { get; set; } = new();

    public const int kMinObjetivos = 6;

    /// <summary>
    /// Lazy runs the load on the first read of All and keeps the list. It keeps an exception too,
    /// so a table that fails its checks throws again on later reads.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PreguntasVocabulary>> table = new(() =>
    {
        var list = GameTables.Load<PreguntasVocabulary>("games-vocabulary.json", Check);
        // Start draws an index from 0 to 5 whatever the list's length, so a shorter table would be
        // indexed past its end.
        GameTables.Need(list.Count >= 6, $"games-vocabulary.json: {list.Count} pictures, the game draws one of six");
        return list;
    });

    public static IReadOnlyList<PreguntasVocabulary> All => table.Value;

    internal static void Check(PreguntasVocabulary p, int i)
    {
        GameTables.NeedText(p.fondoImage, nameof(fondoImage));
        GameTables.Need(p.objetivos.Count >= kMinObjetivos, $"{p.fondoImage} has {p.objetivos.Count} hot-spots, a game asks for {kMinObjetivos}");
        var numbers = new HashSet<int>();
        foreach (var o in p.objetivos)
        {
            // Add returns false for a number already seen. Two things sharing a number could not
            // be told apart when a tap is compared with the answer.
            GameTables.Need(numbers.Add(o.solucion), $"{p.fondoImage}: the number {o.solucion} is used twice");
            // position reads three elements and PlacePicture reads two sizes without looking at
            // the lengths, so short arrays have to be stopped here. A zero width or height would
            // leave nothing to tap.
            GameTables.Need(o.posicion.Length == 3 && o.size.Length == 2 && o.size[0] > 0 && o.size[1] > 0, $"{p.fondoImage}: hot-spot {o.solucion} needs a position (x, y, z) and a size");
            GameTables.NeedText(o.text_ES, nameof(o.text_ES));
            GameTables.NeedText(o.text_VAL, nameof(o.text_VAL));
            GameTables.NeedText(o.text_EN, nameof(o.text_EN));
            GameTables.NeedText(o.audionRef_Langauaje, nameof(o.audionRef_Langauaje));
            GameTables.NeedText(o.audionRef_EN, nameof(o.audionRef_EN));
        }
    }
}

/// <summary>One hot-spot of a picture, and its question.</summary>
public sealed class PreguntasVocabularyObjetivo
{
    /// <summary>The name the picture's composition gave the thing.</summary>
    public string id { get; set; } = "";
    public int solucion { get; set; }
    /// <summary>
    /// The JSON key is "posicion". The read-only alias of that name below is ignored by the
    /// serializer, so the two do not clash.
    /// </summary>
    [JsonPropertyName("posicion")] public float[] posicionXYZ { get; set; } = Array.Empty<float>();
    /// <summary>The size of the thing in the picture: the hot-spot covers it.</summary>
    public float[] size { get; set; } = Array.Empty<float>();
    public string text_ES { get; set; } = "";
    public string text_VAL { get; set; } = "";
    public string text_EN { get; set; } = "";
    public string audionRef_Langauaje { get; set; } = "";
    public string audionRef_EN { get; set; } = "";

    [JsonIgnore] public float[] posicion => posicionXYZ;
    [JsonIgnore] public Vector3 position => new(posicionXYZ[0], posicionXYZ[1], posicionXYZ[2]);
    /// <summary>
    /// Covers the two app languages only; the English text goes separately to textFor, which
    /// receives both.
    /// </summary>
    [JsonIgnore] public string text_Lang => GameTables.ForAppLanguage(text_ES, text_VAL);
}

/// <summary>
/// The vocabulary game: one large picture of six, every named thing in it a hot-spot; each
/// question names one and the child taps it. Found things stay marked; the others stay
/// tappable (always wrong).
/// </summary>
public sealed class VocabularySceneScript : ParentFichasHelper
{
    /// <summary>
    /// Filled from the table only when empty, so a list set before Start is kept; it then needs six
    /// entries as well.
    /// </summary>
    public List<PreguntasVocabulary> preguntas = new();
    public int pregIndex;
    public List<PreguntasVocabularyObjetivo> objetivos = new();
    public BtnPlaceholderVocabularyScript? objetivoTemplate;
    public readonly List<BtnPlaceholderVocabularyScript> hotSpots = new();

    protected override void Start()
    {
        if (preguntas.Count == 0) preguntas = PreguntasVocabulary.All.ToList();
        if (lblTitulo != null) lblTitulo.Text = message(LocalizedMessages.kMenuJuegosVocabulario);
        if (infoLbl != null) infoLbl.Text = message(LocalizedMessages.kVocabularyCardDescription);
        pregIndex = Rng.Range(0, 6);
        // ToList copies the list, so the shuffle sets this game's question order without
        // reordering the shared table.
        objetivos = preguntas[pregIndex].objetivos.ToList();
        shuffle(objetivos);
        showInfo();
        StartTask(PlacePicture());
    }

    private IEnumerator PlacePicture()
    {
        yield return LoadSprite(preguntas[pregIndex].fondoImage, s =>
        {
            ShowSprite(opcion, s, nativeSize: true);
            // Without a picture or a template no hot-spots are made, yet the first question is
            // still asked after the load.
            if (opcion == null || objetivoTemplate == null) return;
            foreach (var o in objetivos)
            {
                // The copy goes under the picture, so the position from the table is relative to
                // the picture and not to the screen.
                var copy = SceneObject.Instantiate(objetivoTemplate.Owner, opcion.Owner);
                copy.Name = "objetivo" + o.solucion;
                copy.Size = new Vector2(o.size[0], o.size[1]);
                var spot = copy.GetComponent<BtnPlaceholderVocabularyScript>()!;
                spot.parent = this;
                spot.colorBtn = o.solucion;
                // For a thing 200 by 160 the marker goes to (70, 50): half of each side, less 30.
                spot.activoBtn = copy.Find("activoBtn");
                // The marker sits on the thing's upper right corner, so the found thing still shows.
                if (spot.activoBtn != null) spot.activoBtn.LocalPosition = new Vector3(o.size[0] / 2 - 30, o.size[1] / 2 - 30, 0);
                copy.LocalScale = Vector3.One;
                copy.LocalPosition = o.position;
                // The template is kept inactive, so a copy is switched on only once its number,
                // size and place are set.
                copy.SetActive(true);
                hotSpots.Add(spot);
            }
        });
        StartTask(loadNewObjetivo(0));
    }

    private IEnumerator loadNewObjetivo(float delay)
    {
        yield return Wait.Seconds(delay);
        blockBtn = false;
        updateProgress();
        var o = objetivos[index];
        yield return LoadAudioClip(soundRef(o.audionRef_Langauaje, o.audionRef_EN), clip => { if (orden != null) orden.Clip = clip; });
        // The same number was put in the hot-spot's colorBtn, which is how a tap can be matched to
        // this question.
        opcionCorrecta = o.solucion;
        playOrdenIfPanelClosed();
    }

    /// <summary>
    /// The task runs on the tapped button, not on the scene script. The cast holds because the
    /// spots are copied from a template of that type.
    /// </summary>
    public override void clickedAnswer(BtnPlaceholder boton, int opcionPulsada) =>
        boton.StartTask(clickedColor((BtnPlaceholderVocabularyScript)boton, opcionPulsada));

    private IEnumerator clickedColor(BtnPlaceholderVocabularyScript boton, int opcionPulsada)
    {
        // The last callback is empty: this game adds nothing of its own to a wrong tap.
        yield return tapPattern(opcionPulsada, opcionPulsada.ToString(System.Globalization.CultureInfo.InvariantCulture), () => Right(boton), () => { });
    }

    private IEnumerator Right(BtnPlaceholderVocabularyScript boton)
    {
        acirto?.Play();
        // Set before the marker and the pause, so the found spot ignores further taps while the
        // next question is being prepared.
        boton.blocked = true;
        if (boton.activoBtn != null)
        {
            boton.activoBtn.SetActive(true);
            Tweens.Scale(boton.activoBtn, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.OutBounce);
        }
        // True means the last question is solved: the game ends here and no further one is loaded.
        if (addSolved())
        {
            yield return endSequence();
            yield break;
        }
        StartTask(loadNewObjetivo(2));
    }

    public override void reproduceOrdenIfNeeded() => orden?.Play();

    protected override string? currentHelpText()
    {
        // Uses preguntaEnCurso and not index, so during the pause after a right answer the help
        // still matches the clip that was heard.
        var o = objetivos[preguntaEnCurso];
        return textFor(o.text_Lang, o.text_EN);
    }
}

/// <summary>One hot-spot: a found one ignores taps (no sound).</summary>
public sealed class BtnPlaceholderVocabularyScript : BtnPlaceholder
{
    /// <summary>
    /// Concerns this spot alone and is not cleared here, whereas blockBtn is released for the whole
    /// game with each new question.
    /// </summary>
    public bool blocked;

    public override void clickBtn()
    {
        if (blocked) return;
        base.clickBtn();
    }
}
