using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// A drag game of boards where each picture goes onto the silhouette or shadow of the same name
/// (the shapes and shadows games): the pictures load first, a board is then set up at once, a
/// piece is named as it is picked up, and a board is complete when all its pieces are placed.
/// </summary>
public abstract class MatchingDragGame : ParentFichasHelper
{
    public List<FiguraInfo> figuras = new();
    /// <summary>The pieces of the board in play.</summary>
    public List<PiecePlaceholder> containersarrastrables = new();
    public AudioSource? sonidoTren;
    public int aciertos;

    /// <summary>The message keys of the game's title and description.</summary>
    protected abstract string claveTitulo { get; }
    protected abstract string claveDescripcion { get; }
    /// <summary>Pieces on the board in play.</summary>
    protected abstract int piezasEnTablero { get; }

    public abstract IEnumerator loadNewObjetivo(float delay);

    /// <summary>What follows the board's last piece: the next board, or the end.</summary>
    protected abstract IEnumerator tableroCompleto();

    protected override bool nombraPiezas => true;

    // A piece still to place is the hint.
    protected override SceneObject? objetoRespuesta() => containersarrastrables.FirstOrDefault(p => !p.placed && p.Owner.ActiveInHierarchy)?.Owner;

    protected override void Start()
    {
        if (lblTitulo != null) lblTitulo.Text = message(claveTitulo);
        if (infoLbl != null) infoLbl.Text = message(claveDescripcion);
        showInfo();
        StartTask(Prepare());
    }

    // Every picture and its silhouette or shadow load side by side before the first board.
    private IEnumerator Prepare()
    {
        yield return StartTask(LoadSprites(figuras.SelectMany(f => new[] { f.forma, f.sombra })));
        StartTask(loadNewObjetivo(0));
    }

    /// <summary>The name expected at a target: its picture's name up to the underscore.</summary>
    public override void isOver(SceneObject celda)
    {
        celdaOver = celda;
        var sprite = celda.GetComponent<Image>()?.Sprite;
        solucion = sprite == null ? "" : DragGameData.NameUpToUnderscore(DragGameData.PictureName(sprite.Address));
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
        if (aciertos < piezasEnTablero)
        {
            parkDragImage();
            yield break;
        }
        yield return tableroCompleto();
    }
}
