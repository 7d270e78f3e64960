using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The parts every drag game lays out the same way: a piece and the drag image.</summary>
public static class DragScene
{
    /// <summary>
    /// A piece: a place that reports down and up to the controller, and its picture "figura"
    /// inside it, which is what the finger grabs and what flies back after a wrong drop.
    /// </summary>
    public static PiecePlaceholder Piece(SceneObject parent, string name, Vector3 at, Vector2 size, ParentFichasHelper controller)
    {
        var o = new SceneObject(name, parent) { Size = size, LocalPosition = at };
        var piece = o.AddComponent<PiecePlaceholder>();
        piece.parent = controller;
        piece.figura = Figura(o, size);
        return piece;
    }

    public static Image Figura(SceneObject piece, Vector2 size)
    {
        var pic = new SceneObject("figura", piece) { Size = size };
        var img = pic.AddComponent<Image>();
        img.PreserveAspect = true;
        img.DrawWhenEmpty = false;
        return img;
    }

    /// <summary>A wrong drop: the piece's picture flies back from the finger to its place.</summary>
    public static void FlyBack(Image figura) => DropBack.Fly(figura.Owner, Input.PointerPosition, Vector3.Zero);

    /// <summary>
    /// The drag image: on top of the game, hidden and parked until a piece is grabbed. It takes
    /// no pointer events, so the targets under the finger report enter and exit.
    /// </summary>
    public static Image DragImage(SceneObject root, string name, bool lifted)
    {
        var o = new SceneObject(name, root) { LocalPosition = ParentFichasHelper.kDragImageParking };
        var img = o.AddComponent<Image>();
        img.RaycastTarget = false;
        img.DrawWhenEmpty = false;
        img.PreserveAspect = true;
        if (!lifted) o.AddComponent<ArrastrableElemntScript>();
        else o.AddComponent<SombrasArrastrableElemntScript>();
        // Under the panels, the success screen and the fade cover, above every piece and target.
        var panel = root.Find("infoPanel");
        if (panel != null) o.SetSiblingIndex(panel.SiblingIndex);
        o.SetActive(false);
        return img;
    }
}
