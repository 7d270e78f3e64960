using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Layout of the position game "Situacion": the park with its eighteen spots (those behind the
/// tree, the fence or the house sit under a picture of those alone), and the six animals in two
/// columns beside it.
/// </summary>
public static class SituacionScene
{
    public static readonly Activity Record = Activity.Game(Utils.kSceneSituacion, Build, LocalizedMessages.kMenuJuegosSituacion, "CardsMenu/situacion");

    public const float kParkScale = 0.95f;
    public static readonly Vector3 kParkCentre = new(-235, -10, 0);
    public static readonly Vector2 kPieza = new(190, 190);
    private static readonly float[] PieceColumns = { 690, 890 };
    private static readonly float[] PieceRows = { 330, 0, -330 };

    public static void Build(Scene scene)
    {
        var frame = GameSceneLayout.Build<SituacionSceneScript>(scene, "Situacion", Record.Tile);
        var c = frame.controller;
        var data = DragGameData.Instance.situacion;
        c.pregutnas = data.preguntas.ToList();
        var board = frame.content;

        var park = new SceneObject("parque", board) { Size = new Vector2(data.width, data.height), LocalPosition = kParkCentre, LocalScale = new Vector3(kParkScale, kParkScale, 1) };
        var picture = park.AddComponent<Image>();
        picture.RaycastTarget = false;
        SpriteLoader.Attach(picture, data.picture);
        c.opcion = picture;
        var behind = new SceneObject("spotsDetras", park) { Size = park.Size };
        var front = new SceneObject("parqueDelante", park) { Size = park.Size };
        var frontPicture = front.AddComponent<Image>();
        frontPicture.RaycastTarget = false;
        frontPicture.DrawWhenEmpty = false;
        SpriteLoader.Attach(frontPicture, data.front);
        var ahead = new SceneObject("spotsDelante", park) { Size = park.Size };

        for (int i = 0; i < c.pregutnas.Count; i++)
        {
            var place = c.pregutnas[i].spot;
            var spot = new SceneObject("spot" + i, place.behind ? behind : ahead)
            {
                Size = new Vector2(place.size, place.size),
                LocalPosition = new Vector3(place.x, place.y, 0),
            };
            var img = spot.AddComponent<Image>();
            img.PreserveAspect = true;
            img.Color = new Color(0, 0, 0, 0);
            img.DrawWhenEmpty = false;
            spot.AddComponent<TargetPlaceholder>().parent = c;
            // The spots of all three sets stay hidden until a set is chosen.
            spot.SetActive(false);
            c.contenedores.Add(img);
        }

        // A soft card behind the animals waiting to be placed.
        var tray = Style.Panel("sprBandeja", board, new Vector2(440, 1080), Color.White, 64);
        tray.LocalPosition = new Vector3(790, -10, 0);
        tray.GetComponent<Image>()!.RaycastTarget = false;
        for (int i = 0; i < SituacionSceneScript.kPorSet; i++)
        {
            var at = new Vector3(PieceColumns[i % 2], PieceRows[i / 2], 0);
            c.arrasrtrables.Add(DragScene.Piece(board, "animal" + i, at, kPieza, c));
        }
        c.arrastrable = DragScene.DragImage(frame.root, "arrastrable", lifted: false);
    }
}
