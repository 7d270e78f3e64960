using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The shapes game: each board shows four silhouettes and four coloured shapes in shuffled
/// places; every shape is dragged onto its own silhouette. Four placed: a pause, the board
/// sound, the next board. Six boards make a game.
/// </summary>
public sealed class FormasSceneScript : MatchingDragGame
{
    public const int kPiezas = 4;
    public const float kPausaTablero = 1.5f;
    public const float kEsperaNuevoTablero = 3f;

    /// <summary>The four targets, fixed scene objects reused every board (as are the four pieces).</summary>
    public List<Image> containers = new();

    private readonly List<Vector3> _places = new();

    protected override string claveTitulo => "kMenuJuegosFormas";
    protected override string claveDescripcion => "kFormasCardDescription";
    protected override int piezasEnTablero => kPiezas;

    public override IEnumerator loadNewObjetivo(float delay)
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
        base.isOver(celda);
        Log.Info("In " + solucion);
    }

    // A moment to look at the complete board, then its sound.
    protected override IEnumerator tableroCompleto()
    {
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
