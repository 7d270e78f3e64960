/*
 * Builds the home screen from a background, a logo whose picture SpriteLoader supplies, and the
 * app's name as text, and adds the fade cover last, after everything it has to cover.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the home screen "Main".</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        Style.Background(scene, Style.Cream);
        var logo = Style.Picture("title", scene.Root, new Vector2(900, 360));
        SpriteLoader.Attach(logo, "Home/logo_es");
        logo.Owner.LocalPosition = new Vector3(0, 300, 0);
        Style.Text("lblWelcome", scene.Root, "Menuts", Style.TitleSize, Style.Plum, new Vector2(1200, 160)).Owner.LocalPosition = new Vector3(0, -120, 0);
        Style.FadeCover(scene);
    }
}
