using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The shapes game: each board shows four silhouettes and four coloured shapes in shuffled
/// places; every shape is dragged onto its own silhouette. Four placed: a pause, the board
/// sound, the next board. Six boards make a game.
/// </summary>
public sealed class FormasSceneScript : ParentFichasHelper
{
    public const int kPiezas = 4;
    public const float kPausaTablero = 1.5f;
    public const float kEsperaNuevoTablero = 3f;

    public List<FiguraInfo> figuras = new();
    /// <summary>The four pieces and the four targets, fixed scene objects reused every board.</summary>
    public List<PiecePlaceholder> containersarrastrables = new();
    public List<Image> containers = new();
    public AudioSource? sonidoTren;
    public int aciertos;

    private readonly List<Vector3> _places = new();

    protected override bool nombraPiezas => true;

    // A piece still to place is the hint.
    protected override SceneObject? objetoRespuesta() => containersarrastrables.FirstOrDefault(p => !p.placed && p.Owner.ActiveInHierarchy)?.Owner;

    protected override void Start()
    {
        if (lblTitulo != null) lblTitulo.Text = message("kMenuJuegosFormas");
        if (infoLbl != null) infoLbl.Text = message("kFormasCardDescription");
        showInfo();
        StartTask(Prepare());
    }

    // Every shape's two pictures load side by side before the first board: a board itself is set up at once.
    private IEnumerator Prepare()
    {
        yield return StartTask(LoadSprites(figuras.SelectMany(f => new[] { f.forma, f.sombra })));
        StartTask(loadNewObjetivo(0));
    }

    public IEnumerator loadNewObjetivo(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        aciertos = 0;
        shuffle(figuras);
        updateProgress();
        _places.Clear();
        for (int i = 0; i < kPiezas; i++)
        {
            var piece = containersarrastrables[i];
            DropBack.Settle(piece.figura!.Owner);
            piece.placed = false;
            piece.figura!.Sprite = loadedSprite(figuras[i].forma);
            piece.figura.Color = Color.White;
            piece.figura.RaycastTarget = true;
            _places.Add(piece.Owner.LocalPosition);
            containers[i].Sprite = loadedSprite(figuras[i].sombra);
        }
        shuffle(_places);
        for (int i = 0; i < kPiezas; i++) containersarrastrables[i].Owner.LocalPosition = _places[i];
    }

    public override void isOver(SceneObject celda)
    {
        celdaOver = celda;
        var sprite = celda.GetComponent<Image>()?.Sprite;
        solucion = sprite == null ? "" : DragGameData.NameUpToUnderscore(DragGameData.PictureName(sprite.Address));
        Log.Info("In " + solucion);
    }

    protected override IEnumerator soltadoElement(Image arrastreAux)
    {
        var name = arrastreAux.Sprite == null ? null : DragGameData.PictureName(arrastreAux.Sprite.Address);
        var target = celdaOver?.GetComponent<Image>();
        if (name == null || name != solucion || target == null)
        {
            wrongDrop(arrastreAux);
            DragScene.FlyBack(arrastreAux);
            parkDragImage();
            yield break;
        }
        rightDrop(arrastreAux);
        aciertos++;
        target.Sprite = arrastreAux.Sprite;
        if (aciertos < kPiezas)
        {
            parkDragImage();
            yield break;
        }
        // The board is complete: a moment to look at it, then its sound.
        arrastrable?.Owner.SetActive(false);
        yield return Wait.Seconds(kPausaTablero);
        bool last = addSolved();
        sonidoTren?.Play();
        if (!last)
        {
            StartTask(loadNewObjetivo(kEsperaNuevoTablero));
            parkDragImage();
            yield break;
        }
        yield return endSequence();
    }
}
