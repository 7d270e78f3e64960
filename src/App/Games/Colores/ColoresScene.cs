/*
 * Lays out the colours game on the frame from GameSceneLayout.Build and gives its controller the
 * parts it changes: opcion, which shows the drawing, and activados, the list passed to each crayon
 * button. Each crayon carries its SolucionColores number, the same numbering the controller uses
 * for opcionCorrecta.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the colours game "Colores": the drawing on the left, four crayons on the right.</summary>
public static class ColoresScene
{
    public static readonly Activity Record = Activity.Game(Utils.kSceneColores, Build, LocalizedMessages.kMenuJuegosColores, "CardsMenu/colores");

    public static readonly Vector2 PictureSize = new(520, 520);
    private static readonly Vector2 CrayonSize = new(560, 170);

    public static void Build(Scene scene)
    {
        var frame = GameSceneLayout.Build<ColoresSceneScript>(scene, "Colores", Record.Tile);
        var c = frame.controller;
        var content = frame.content;

        var paper = Style.Panel("sprPaper", content, new Vector2(680, 680), Color.White, 60);
        paper.LocalPosition = new Vector3(-380, 0, 0);
        // The paper is only a backing, so it is kept from catching taps.
        paper.GetComponent<Image>()!.RaycastTarget = false;
        c.opcion = Style.Picture("opcion", paper, PictureSize);

        var crayons = new SceneObject("crayons", content) { Size = new Vector2(700, 900), LocalPosition = new Vector3(520, 0, 0) };
        var values = new[] { SolucionColores.verde, SolucionColores.rojo, SolucionColores.amarillo, SolucionColores.azul };
        for (int i = 0; i < values.Length; i++)
        {
            var value = values[i];
            // The rows sit at y 315, 105, -105 and -315, leaving gaps of 40 between crayons 170
            // high. The enum name is part of the picture address, as in cera_verde, so renaming a
            // value needs a matching picture.
            GameSceneLayout.AnswerButton<BtnPlaceholderCOlorScript>(value.ToString(), crayons, CrayonSize, new Vector3(0, 315 - i * 210, 0),
                "Games/Colores/cera_" + value, c, (int)value, new Vector3(-CrayonSize.X / 2 - 40, 0, 0), c.activados);
        }
    }
}

/// <summary>One crayon of the colours game.</summary>
public sealed class BtnPlaceholderCOlorScript : BtnPlaceholder { }
