using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The position game: a park with six hidden spots, one per animal, and the six animals beside
/// it. Each question, spoken and written, places one animal (in front of the tree, on the
/// bench); dragging that animal to its spot reveals it there. One of three sets of six
/// questions is chosen when the scene opens; its questions come in their listed order.
/// </summary>
public sealed class SituacionSceneScript : ParentFichasHelper
{
    public const int kPorSet = 6;
    public const float kEsperaNuevaOrden = 1.5f;

    public List<SituacionPregunta> pregutnas = new();
    /// <summary>Each question's spot (its <c>contenedor</c>), by question position.</summary>
    public List<Image> contenedores = new();
    public List<PiecePlaceholder> arrasrtrables = new();
    public int startIndex;
    public AudioSource? sonidoTren;

    private readonly Dictionary<string, Sprite?> _animals = new(StringComparer.Ordinal);
    private readonly List<Vector3> _places = new();

    private SituacionPregunta? current => index < kPorSet ? pregutnas[startIndex + index] : null;

    protected override void Start()
    {
        if (lblTitulo != null) lblTitulo.Text = message("kMenuJuegosSituacion");
        if (infoLbl != null) infoLbl.Text = message("kSituacionDescription");
        int r = Rng.Range(0, 3);
        startIndex = r * kPorSet;
        Log.Info("startIndex: " + startIndex);
        showInfo();
        StartTask(Prepare());
    }

    private IEnumerator Prepare()
    {
        var loads = new List<FrameTask>();
        for (int q = startIndex; q < startIndex + kPorSet; q++)
        {
            var address = pregutnas[q].animal;
            loads.Add(StartTask(LoadSprite(address, s => _animals[address] = s)));
        }
        foreach (var t in loads) yield return t;

        // The set's spots show, invisible, holding their animal's picture.
        for (int q = startIndex; q < startIndex + kPorSet; q++)
        {
            var spot = contenedores[q];
            spot.Owner.SetActive(true);
            spot.Color = new Color(0, 0, 0, 0);
            spot.Sprite = Animal(q);
        }
        _places.Clear();
        for (int i = 0; i < arrasrtrables.Count; i++)
        {
            arrasrtrables[i].figura!.Sprite = Animal(startIndex + i);
            _places.Add(arrasrtrables[i].Owner.LocalPosition);
        }
        shuffle(_places);
        for (int i = 0; i < arrasrtrables.Count; i++) arrasrtrables[i].Owner.LocalPosition = _places[i];
        StartTask(loadNewObjetivo(0));
    }

    private Sprite? Animal(int question) => _animals.TryGetValue(pregutnas[question].animal, out var s) ? s : null;

    public IEnumerator loadNewObjetivo(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        // A load still pending when the last animal was placed has no question left to ask.
        var q = current;
        if (q == null) yield break;
        updateProgress();
        yield return LoadAudioClip(soundRef(q.orden_languaje, q.orden_EN), clip => { if (orden != null) orden.Clip = clip; });
        playOrdenIfPanelClosed();
    }

    public override void isOver(SceneObject celda) => celdaOver = celda;

    protected override IEnumerator soltadoElement(Image arrastreAux)
    {
        var target = celdaOver?.GetComponent<Image>();
        var picture = arrastreAux.Sprite;
        bool right = target != null && picture != null && current != null
            && ReferenceEquals(picture, target.Sprite)
            && ReferenceEquals(picture, Animal(startIndex + index));
        if (!right)
        {
            wrongDrop(arrastreAux);
            DragScene.FlyBack(arrastreAux);
            parkDragImage();
            yield break;
        }
        rightDrop(arrastreAux);
        target!.Color = Color.White;
        if (!addSolved())
        {
            StartTask(loadNewObjetivo(kEsperaNuevaOrden));
            parkDragImage();
            yield break;
        }
        arrastrable?.Owner.SetActive(false);
        yield return endSequence();
    }

    // The animal the question asks for is the hint.
    protected override SceneObject? objetoRespuesta()
    {
        var wanted = current == null ? null : Animal(startIndex + index);
        return wanted == null ? null : arrasrtrables.FirstOrDefault(p => !p.placed && ReferenceEquals(p.figura?.Sprite, wanted))?.Owner;
    }

    public override void reproduceOrdenIfNeeded()
    {
        if (orden == null || current == null) return;
        orden.Stop();
        orden.Play();
    }

    // The question the order clip holds: through the pause after a right drop, the one just solved.
    protected override string? currentHelpText() => message(pregutnas[startIndex + preguntaEnCurso].orderName);
}
