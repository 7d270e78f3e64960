/*
 * Builds the object tree of the activity menu: background, top bar, age badge, back button, item
 * container and fade cover. Build hands the pieces to MenuSceneController through its fields,
 * including a hidden card prepared by MenuItemTemplate as the model for menu items. BackButton is
 * public so that other scenes can place the same button with their own target.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the activity menu "Menu".</summary>
public static class MenuScene
{
    public static readonly Activity Record = new(Utils.kSceneMenu, Build);

    public const float TopBarHeight = Style.TopBarHeight;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Style.Background(scene);
        var controller = new SceneObject("MenuSceneController", root).AddComponent<MenuSceneController>();

        var bar = Style.TopBar(root);
        controller.sprTopBar = bar;

        var badge = Style.Picture("sprEdad", root, new Vector2(300, 140));
        // Coordinates start at the canvas centre, so this lies 220 units in from the right edge,
        // at mid-height of the top bar.
        badge.Owner.LocalPosition = new Vector3(Engine.CanvasWidth / 2 - 220, Engine.CanvasHeight / 2 - TopBarHeight / 2, 0);
        controller.sprEdad = badge;

        controller.btnAtrasController = BackButton(root, Utils.kSceneMain, forwardedByController: true);

        var container = new SceneObject("containerMenuItems", root) { Size = new Vector2(1900, 1260), LocalPosition = new Vector3(0, -85, 0) };
        controller.containerMenuItems = container;

        // The cover is created before the card template because each card's controller needs a
        // reference to it.
        var fade = Style.FadeCover(scene);
        controller.menuItemToInstantiate = MenuItemTemplate(root, fade);
        // The template was added after the cover, so the cover is moved back to the end, behind no
        // sibling.
        fade.Owner.SetAsLastSibling();
    }

    /// <summary>The back button every section places at its top left.</summary>
    public static ButtonAtras BackButton(SceneObject root, string target, bool forwardedByController)
    {
        var o = new SceneObject("btnAtras", root) { Size = new Vector2(160, 160), LocalPosition = new Vector3(-Engine.CanvasWidth / 2 + 130, Engine.CanvasHeight / 2 - TopBarHeight / 2, 0) };
        var img = o.AddComponent<Image>();
        img.PreserveAspect = true;
        img.DrawWhenEmpty = false;
        SpriteLoader.Attach(img, "UI/back");
        var button = o.AddComponent<Button>();
        ButtonUIScript.Attach(button, null, secondarySound: true);
        var back = o.AddComponent<ButtonAtras>();
        back.sceneName = target;
        // The flag is inverted: when a controller forwards the back key, the button must not
        // listen as well, or one press could be handled twice.
        back.listensToBackKey = !forwardedByController;
        button.OnClick += back.goBack;
        return back;
    }

    private static MenuItemController MenuItemTemplate(SceneObject root, FadeScript fade)
    {
        var card = new SceneObject("menuItemToInstantiate", root) { Size = new Vector2(560, 560) };
        var background = new SceneObject("sprBackground", card) { Size = new Vector2(560, 560) };
        var bg = background.AddComponent<Image>();
        bg.CornerRadius = 56;
        bg.ShadowOffset = 12;
        bg.ShadowColor = Style.Shadow;
        // At a scale of 0.8 the 520-unit picture takes up 416 units of the 560-unit card, leaving
        // room for the title below.
        var holder = new SceneObject("sprItemHolder", card) { LocalPosition = new Vector3(0, 50, 0), LocalScale = new Vector3(0.8f, 0.8f, 1) };
        var item = Style.Picture("sprItem", holder, new Vector2(520, 520));
        var title = Style.Text("lblTitle", card, "", 64, Style.Ink, new Vector2(540, 110));
        title.ShrinkToFit = true;
        title.Owner.LocalPosition = new Vector3(0, -215, 0);
        var button = card.AddComponent<Button>();
        ButtonUIScript.Attach(button, title.Owner);
        var controller = card.AddComponent<MenuItemController>();
        controller.lblTitle = title;
        controller.sprBackground = bg;
        controller.sprItem = item;
        controller.fadeController = fade;
        // Switched off once complete, so the model itself does not appear in the menu.
        card.SetActive(false);
        return controller;
    }
}
