using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>A piece of a drag game: grabbing it lifts its picture onto the drag image; letting go drops it.</summary>
public sealed class PiecePlaceholder : Behaviour
{
    public ParentFichasHelper? parent;
    public Image? figura;
    /// <summary>Set once the piece sits on its target: it can no longer be grabbed.</summary>
    public bool placed;

    protected override void Awake()
    {
        var events = Owner.GetComponent<PointerEvents>() ?? Owner.AddComponent<PointerEvents>();
        events.Down += _ => parent?.pieceDown(this);
        events.Up += _ => parent?.pieceUp(this);
    }
}

/// <summary>A drop target: reports the pointer entering and leaving it to the controller.</summary>
public sealed class TargetPlaceholder : Behaviour
{
    public ParentFichasHelper? parent;

    protected override void Awake()
    {
        var events = Owner.GetComponent<PointerEvents>() ?? Owner.AddComponent<PointerEvents>();
        events.Enter += _ => parent?.isOver(Owner);
        events.Exit += _ => parent?.outOf(Owner);
    }
}

/// <summary>Keeps the drag image under the finger (the shadows game lifts it 50 units, so the finger does not hide it).</summary>
public sealed class ArrastrableElemntScript : Behaviour
{
    public float offsetY;

    protected override void Update()
    {
        var p = Input.PointerPosition;
        var parent = Owner.Parent;
        // The pointer is in canvas units; the drag image may sit under a moved parent.
        var origin = parent?.Position ?? Vector3.Zero;
        Owner.LocalPosition = new Vector3(p.X - origin.X, p.Y + offsetY - origin.Y, 0);
    }
}

public abstract partial class ParentFichasHelper
{
    /// <summary>The drag image (one per drag scene), shown while a piece is dragged.</summary>
    public Image? arrastrable;
    /// <summary>The target under the pointer, remembered through a drag.</summary>
    public SceneObject? celdaOver;
    /// <summary>The name expected at <see cref="celdaOver"/> (shapes and shadows games).</summary>
    public string solucion = "";

    public static readonly Vector3 kDragImageParking = new(0, -1500, 0);

    public bool dragging => arrastrable != null && arrastrable.Owner.ActiveSelf;

    /// <summary>Pointer down on a piece: its picture goes transparent and the drag image takes it at its native size.</summary>
    public virtual void pieceDown(PiecePlaceholder piece)
    {
        if (piece.figura == null || piece.placed || arrastrable == null) return;
        piece.figura.Color = new Color(1, 1, 1, 0);
        arrastrable.Sprite = piece.figura.Sprite;
        arrastrable.SetNativeSize();
        arrastrable.Owner.SetActive(true);
        if (nombraPiezas && piece.figura.Sprite is { } picture) StartTask(decirNombre(picture.Address));
    }

    /// <summary>The voice that names a piece as it is picked up.</summary>
    public AudioSource? nombrePieza;

    /// <summary>Whether the game names each piece as it is picked up (the shapes and shadows games).</summary>
    protected virtual bool nombraPiezas => false;

    /// <summary>The spoken name of a piece's picture: "Games/Formas/circulo" → "Games/Formas/nombre_circulo_VAL" (or "_EN").</summary>
    public static string nombreDePieza(string pictureAddress, bool english)
    {
        int slash = pictureAddress.LastIndexOf('/');
        return $"{pictureAddress[..(slash + 1)]}nombre_{pictureAddress[(slash + 1)..]}{(english ? "_EN" : "_VAL")}";
    }

    private IEnumerator decirNombre(string pictureAddress)
    {
        AudioClip? clip = null;
        yield return LoadAudioClip(nombreDePieza(pictureAddress, isEnglish), c => clip = c);
        if (nombrePieza == null || clip == null) yield break;
        // One voice at a time: a repeated description gives way to the child's own choice.
        sonidoInfo?.Stop();
        nombrePieza.Stop();
        nombrePieza.Clip = clip;
        nombrePieza.Play();
    }

    /// <summary>Pointer up on a piece: judged one frame later against the remembered target.</summary>
    public virtual void pieceUp(PiecePlaceholder piece)
    {
        if (piece.figura == null || piece.placed || !dragging) return;
        StartTask(SoltadoRoutine(piece.figura));
    }

    private IEnumerator SoltadoRoutine(Image figura)
    {
        yield return null;
        yield return soltadoElement(figura);
    }

    /// <summary>The game's judgement of a drop (after the one-frame wait); it ends with <see cref="parkDragImage"/> unless the game ended.</summary>
    protected virtual IEnumerator soltadoElement(Image arrastreAux) { yield break; }

    /// <summary>Pointer enter on a target: remember it and, where the game has one, the name expected there.</summary>
    public virtual void isOver(SceneObject celda)
    {
        celdaOver = celda;
        solucion = celda.Name;
    }

    /// <summary>Pointer exit: ignored while dragging, so the last target entered stays remembered.</summary>
    public virtual void outOf(SceneObject celda)
    {
        if (dragging) return;
        celdaOver = null;
        solucion = "";
        Log.Info("out");
    }

    /// <summary>A wrong drop: the wrong sound, and the piece shows again at its place.</summary>
    protected void wrongDrop(Image figura)
    {
        fallos++;
        fallo?.Play();
        figura.Color = Color.White;
    }

    /// <summary>A right drop: the piece's picture is disabled (it can no longer be grabbed) and the right sound plays.</summary>
    protected void rightDrop(Image figura)
    {
        figura.Color = new Color(1, 1, 1, 0);
        figura.RaycastTarget = false;
        var piece = figura.Owner.GetComponentInParent<PiecePlaceholder>();
        if (piece != null) piece.placed = true;
        quitarPista();
        acirto?.Play();
    }

    /// <summary>Hides the drag image off screen.</summary>
    protected void parkDragImage()
    {
        if (arrastrable == null) return;
        arrastrable.Owner.SetActive(false);
        arrastrable.Owner.LocalPosition = kDragImageParking;
    }
}
