/*
 * Build, reached through Record, gets the frame and its controller from GameSceneLayout, then adds
 * the question picture and two groups of answer faces. Pair and Face make those faces and leave
 * the controller what it switches later: the groups in nenes and nenas, the ticks in activados.
 * The layout is made once and reused for each question.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the emotions game "Emociones": the child's picture on the left, that child's two faces on the right.</summary>
public static class EmocionesScene
{
    public static readonly Activity Record = Activity.Game(Utils.kSceneEmociones, Build, LocalizedMessages.kMenuJuegosEmociones, "CardsMenu/emociones");

    private static readonly Vector2 FaceSize = new(340, 340);

    public static void Build(Scene scene)
    {
        var frame = GameSceneLayout.Build<EmocionesSceneScript>(scene, "Emociones", Record.Tile);
        var c = frame.controller;
        c.opcion = Style.Picture("opcion", frame.content, new Vector2(700, 700));
        c.opcion.Owner.LocalPosition = new Vector3(-400, 0, 0);

        c.nenes = Pair(frame.content, "nenes", c, EmocionesEstado.nino_contento, EmocionesEstado.nino_triste);
        c.nenas = Pair(frame.content, "nenas", c, EmocionesEstado.nina_cantenta, EmocionesEstado.nina_triste);
    }

    private static SceneObject Pair(SceneObject parent, string name, EmocionesSceneScript c, EmocionesEstado happy, EmocionesEstado sad)
    {
        // Both groups sit on the same spot, so only one may be active at a time; each stays hidden
        // until the controller picks it.
        var group = new SceneObject(name, parent) { Size = new Vector2(500, 900), LocalPosition = new Vector3(480, 0, 0) };
        Face(group, c, happy, new Vector3(0, 215, 0));
        Face(group, c, sad, new Vector3(0, -215, 0));
        group.SetActive(false);
        return group;
    }

    private static void Face(SceneObject group, EmocionesSceneScript c, EmocionesEstado value, Vector3 at)
    {
        // The enum member's name forms the picture address (value 1 gives cara_nino_triste), so
        // renaming a member needs a renamed picture. The tick lands at (140, -130), near the lower
        // right corner.
        GameSceneLayout.AnswerButton<BtnPlaceholderEmocionesScript>(value.ToString(), group, FaceSize, at,
            "Games/Emociones/cara_" + value, c, (int)value, new Vector3(FaceSize.X / 2 - 30, -FaceSize.Y / 2 + 40, 0), c.activados);
    }
}

/// <summary>One face of the emotions game.</summary>
public sealed class BtnPlaceholderEmocionesScript : BtnPlaceholder { }
