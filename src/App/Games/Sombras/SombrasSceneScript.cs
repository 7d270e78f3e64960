using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The shadows game: each board is made afresh from two templates, two to four pictures drawn
/// at random with their shadows in a scrambled order; every picture is dragged onto its shadow.
/// Six boards make a game.
/// </summary>
public sealed class SombrasSceneScript : MatchingDragGame
{
    public const string kTargetCopy = "elemento1(Clone)";
    public const string kPieceCopy = "Arrastrable1(Clone)";
    public const float kEsperaNuevoTablero = 2f;

    /// <summary>The hidden templates and the parents their copies go under.</summary>
    public SceneObject? elemento, parentContainer;
    public SceneObject? arrastrableTemplate, parentArrastrable;
    public List<SceneObject> containers = new();
    public int numeroDeOpciones;

    private readonly List<SceneObject> _old = new();

    protected override string claveTitulo => "kMenuJuegosSombras";
    protected override string claveDescripcion => "kSombrasCardDescription";
    protected override int piezasEnTablero => numeroDeOpciones;

    public override IEnumerator loadNewObjetivo(float delay)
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

    protected override IEnumerator tableroCompleto()
    {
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
