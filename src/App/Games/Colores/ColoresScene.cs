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
        paper.GetComponent<Image>()!.RaycastTarget = false;
        c.opcion = Style.Picture("opcion", paper, PictureSize);

        var crayons = new SceneObject("crayons", content) { Size = new Vector2(700, 900), LocalPosition = new Vector3(520, 0, 0) };
        var values = new[] { SolucionColores.verde, SolucionColores.rojo, SolucionColores.amarillo, SolucionColores.azul };
        for (int i = 0; i < values.Length; i++)
        {
            var value = values[i];
            var o = new SceneObject(value.ToString(), crayons) { Size = CrayonSize, LocalPosition = new Vector3(0, 315 - i * 210, 0) };
            var img = o.AddComponent<Image>();
            img.PreserveAspect = true;
            img.DrawWhenEmpty = false;
            SpriteLoader.Attach(img, "Games/Colores/cera_" + value);
            var button = o.AddComponent<Button>();
            ButtonUIScript.Attach(button);
            var marker = Style.Picture("activoBtn", o, new Vector2(120, 120));
            SpriteLoader.Attach(marker, "Games/UI/tick");
            marker.Owner.LocalPosition = new Vector3(-CrayonSize.X / 2 - 40, 0, 0);
            marker.Owner.SetActive(false);
            var placeholder = o.AddComponent<BtnPlaceholderCOlorScript>();
            placeholder.parent = c;
            placeholder.colorBtn = (int)value;
            placeholder.activoBtn = marker.Owner;
            c.activados.Add(marker.Owner);
        }
    }
}

/// <summary>One crayon of the colours game.</summary>
public sealed class BtnPlaceholderCOlorScript : BtnPlaceholder { }
