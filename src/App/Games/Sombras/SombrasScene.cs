using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Layout of the shadows game "SombrasNew": a row that lays out the shadows, a row that lays out
/// the pictures, the two hidden templates their copies are made from, and the lifted drag image.
/// </summary>
public static class SombrasScene
{
    public static readonly Activity Record = Activity.Game(Utils.kSceneSombrasNew, Build, LocalizedMessages.kMenuJuegosSombras, "CardsMenu/sombras");

    public static readonly Vector2 kCelda = new(300, 300);

    public static void Build(Scene scene)
    {
        var frame = GameSceneLayout.Build<SombrasSceneScript>(scene, "Sombras", Record.Tile);
        var c = frame.controller;
        // The game sets no help text of its own: its panel reminds what to do.
        if (c.orderColor != null) c.orderColor.Text = ParentFichasHelper.message("kSombrasCardDescription");
        c.figuras = DragGameData.Instance.sombras.ToList();
        var board = frame.content;

        var shelf = Style.Panel("sprBandeja", board, new Vector2(1760, 420), Color.White, 64);
        shelf.LocalPosition = new Vector3(0, 250, 0);
        shelf.GetComponent<Image>()!.RaycastTarget = false;
        c.parentContainer = Row(board, "parentContainer", 250);
        c.parentArrastrable = Row(board, "parentArrastrable", -330);

        // Templates stay hidden outside the rows; copies are made under the rows.
        var templates = new SceneObject("templates", board);
        var target = new SceneObject("elemento1", templates) { Size = kCelda };
        var img = target.AddComponent<Image>();
        img.PreserveAspect = true;
        img.DrawWhenEmpty = false;
        target.AddComponent<TargetPlaceholder>().parent = c;
        target.SetActive(false);
        c.elemento = target;
        var piece = DragScene.Piece(templates, "Arrastrable1", Vector3.Zero, kCelda, c);
        piece.Owner.SetActive(false);
        c.arrastrableTemplate = piece.Owner;

        c.arrastrable = DragScene.DragImage(frame.root, "arrastrable", lifted: true);
    }

    private static SceneObject Row(SceneObject parent, string name, float y)
    {
        var row = new SceneObject(name, parent) { Size = new Vector2(1700, 320), LocalPosition = new Vector3(0, y, 0) };
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 110;
        return row;
    }
}
