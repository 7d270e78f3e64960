using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the shapes game "Formas": four silhouettes in a row, four shapes below them, the drag image.</summary>
public static class FormasScene
{
    public static readonly Activity Record = Activity.Game(Utils.kSceneFormas, Build, LocalizedMessages.kMenuJuegosFormas, "CardsMenu/formas");

    public static readonly Vector2 kCelda = new(330, 330);
    private static readonly float[] Columns = { -630, -210, 210, 630 };

    public static void Build(Scene scene)
    {
        var frame = GameSceneLayout.Build<FormasSceneScript>(scene, "Formas", Record.Tile);
        var c = frame.controller;
        // The game sets no help text of its own: its panel reminds what to do.
        if (c.orderColor != null) c.orderColor.Text = ParentFichasHelper.message("kFormasCardDescription");
        c.figuras = DragGameData.Instance.formas.ToList();
        c.sonidoTren = BoardSound(c.Owner);

        var board = frame.content;
        // A soft card behind the silhouettes, so the row reads as the place things go.
        var shelf = Style.Panel("sprBandeja", board, new Vector2(1760, 440), Color.White, 64);
        shelf.LocalPosition = new Vector3(0, 250, 0);
        shelf.GetComponent<Image>()!.RaycastTarget = false;
        for (int i = 0; i < FormasSceneScript.kPiezas; i++)
        {
            var celda = new SceneObject("celda" + i, board) { Size = kCelda, LocalPosition = new Vector3(Columns[i], 250, 0) };
            var img = celda.AddComponent<Image>();
            img.PreserveAspect = true;
            img.DrawWhenEmpty = false;
            celda.AddComponent<TargetPlaceholder>().parent = c;
            c.containers.Add(img);
        }
        for (int i = 0; i < FormasSceneScript.kPiezas; i++)
            c.containersarrastrables.Add(DragScene.Piece(board, "pieza" + i, new Vector3(Columns[i], -330, 0), kCelda, c));
        c.arrastrable = DragScene.DragImage(frame.root, "arrastrable", lifted: false);
    }

    /// <summary>The board-complete sound, on a source of its own.</summary>
    public static AudioSource BoardSound(SceneObject controller)
    {
        var source = new SceneObject("sonidoTren", controller).AddComponent<AudioSource>();
        source.Clip = Engine.Current.Audio.BuiltIn("Audios/tablero_completo");
        return source;
    }
}
