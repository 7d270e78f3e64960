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
        var group = new SceneObject(name, parent) { Size = new Vector2(500, 900), LocalPosition = new Vector3(480, 0, 0) };
        Face(group, c, happy, new Vector3(0, 215, 0));
        Face(group, c, sad, new Vector3(0, -215, 0));
        group.SetActive(false);
        return group;
    }

    private static void Face(SceneObject group, EmocionesSceneScript c, EmocionesEstado value, Vector3 at)
    {
        var o = new SceneObject(value.ToString(), group) { Size = FaceSize, LocalPosition = at };
        var img = o.AddComponent<Image>();
        img.PreserveAspect = true;
        img.DrawWhenEmpty = false;
        SpriteLoader.Attach(img, "Games/Emociones/cara_" + value);
        var button = o.AddComponent<Button>();
        ButtonUIScript.Attach(button);
        var marker = Style.Picture("activoBtn", o, new Vector2(120, 120));
        SpriteLoader.Attach(marker, "Games/UI/tick");
        marker.Owner.LocalPosition = new Vector3(FaceSize.X / 2 - 30, -FaceSize.Y / 2 + 40, 0);
        marker.Owner.SetActive(false);
        var placeholder = o.AddComponent<BtnPlaceholderEmocionesScript>();
        placeholder.parent = c;
        placeholder.colorBtn = (int)value;
        placeholder.activoBtn = marker.Owner;
        c.activados.Add(marker.Owner);
    }
}

/// <summary>One face of the emotions game.</summary>
public sealed class BtnPlaceholderEmocionesScript : BtnPlaceholder { }
