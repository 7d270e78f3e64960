/*
 * Builds the opening screen (page, logo, title and opaque fade cover), then hands the language and
 * the cover to a controller whose Start stores the language and fades on to the menu or home
 * scene.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the first scene: a calm splash while the app language is fixed.</summary>
public static class LoadingScene
{
    public static readonly Activity Record = new(Utils.kSceneLoading, Build);

    public static void Build(Scene scene, string appLanguage)
    {
        Style.Background(scene, Style.Cream);
        var splash = new SceneObject("splash", scene.Root) { Size = new Vector2(900, 360) };
        splash.AddComponent<SplashScript>();
        var logo = splash.AddComponent<Image>();
        logo.PreserveAspect = true;
        logo.DrawWhenEmpty = false;
        logo.RaycastTarget = false;
        // The comparison ignores case; any code other than kIdiomaValenciano gets the "logo_es"
        // picture.
        SpriteLoader.Attach(logo, string.Equals(appLanguage, Utils.kIdiomaValenciano, StringComparison.OrdinalIgnoreCase) ? "Home/logo_cat" : "Home/logo_es");
        Style.Text("lblSplash", scene.Root, "Menuts", Style.TitleSize, Style.Plum, new Vector2(900, 140)).Owner.LocalPosition = new Vector3(0, -300, 0);

        var controllerObject = new SceneObject("LoadingSceneController", scene.Root);
        var fade = Style.FadeCover(scene);
        var controller = controllerObject.AddComponent<LoadingSceneController>();
        controller.strLanguage = appLanguage;
        // Start leaves the scene through this field; if it is null, Start logs an error and no
        // next scene loads.
        controller.fadeController = fade;
    }
}
