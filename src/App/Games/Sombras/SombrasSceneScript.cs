using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The shadows game: each board is made afresh from two templates, two to four pictures drawn
/// at random with their shadows in a scrambled order; every picture is dragged onto its shadow.
/// Six boards make a game.
/// </summary>
public sealed class SombrasSceneScript : ParentFichasHelper
{
    public const string kTargetCopy = "elemento1(Clone)";
    public const string kPieceCopy = "Arrastrable1(Clone)";
    public const float kEsperaNuevoTablero = 2f;

    public List<FiguraInfo> figuras = new();
    /// <summary>The hidden templates and the parents their copies go under.</summary>
    public SceneObject? elemento, parentContainer;
    public SceneObject? arrastrableTemplate, parentArrastrable;
    public List<SceneObject> containers = new();
    public List<PiecePlaceholder> containersarrastrables = new();
    public int numeroDeOpciones;
    public int aciertos;
    public AudioSource? sonidoTren;

    private readonly List<SceneObject> _old = new();

    protected override bool nombraPiezas => true;

    // A piece still to place is the hint.
    protected override SceneObject? objetoRespuesta() => containersarrastrables.FirstOrDefault(p => !p.placed && p.Owner.ActiveInHierarchy)?.Owner;

    protected override void Start()
    {
        if (lblTitulo != null) lblTitulo.Text = message("kMenuJuegosSombras");
        if (infoLbl != null) infoLbl.Text = message("kSombrasCardDescription");
        showInfo();
        StartTask(Prepare());
    }

    // Every picture and shadow loads side by side first: a board itself is made at once.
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

        // The last board's copies go.
        _old.Clear();
        Owner.Scene!.Root.FindAll(kTargetCopy, _old);
        Owner.Scene!.Root.FindAll(kPieceCopy, _old);
        foreach (var o in _old) o.Destroy();
        containers = new List<SceneObject>();
        containersarrastrables = new List<PiecePlaceholder>();

        updateProgress();
        numeroDeOpciones = Rng.Range(2, 5);
        for (int i = 0; i < numeroDeOpciones; i++)
        {
            var copy = Copy(elemento!, parentContainer!, kTargetCopy);
            copy.GetComponent<Image>()!.Sprite = loadedSprite(figuras[i].sombra);
            containers.Add(copy);
        }
        // Scramble the order the parent lays the shadows out in.
        foreach (var copy in containers) copy.SetSiblingIndex(Rng.Range(0, 6));
        for (int i = 0; i < numeroDeOpciones; i++)
        {
            var copy = Copy(arrastrableTemplate!, parentArrastrable!, kPieceCopy);
            var piece = copy.GetComponent<PiecePlaceholder>()!;
            piece.parent = this;
            piece.figura!.Sprite = loadedSprite(figuras[i].forma);
            containersarrastrables.Add(piece);
        }
    }

    private static SceneObject Copy(SceneObject template, SceneObject parent, string name)
    {
        var copy = SceneObject.Instantiate(template, parent);
        copy.Name = name;
        copy.LocalScale = Vector3.One;
        copy.SetActive(true);
        return copy;
    }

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
        if (aciertos < numeroDeOpciones)
        {
            parkDragImage();
            yield break;
        }
        if (!addSolved())
        {
            StartTask(loadNewObjetivo(kEsperaNuevoTablero));
            parkDragImage();
            yield break;
        }
        arrastrable?.Owner.SetActive(false);
        yield return endSequence(logSeAcabo: false);
    }
}
