/*
 * Builds the object tree of the games menu and wires it to CardsMenuController. Build creates the
 * controller first and fills its fields as the bar, age picture, back button, language switch,
 * grid, fade cover and tile template are made; the controller later copies the template into the
 * grid. FitTiles sets the grid's columns and scale from the number of games, and CardTemplate
 * makes the hidden tile.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the games menu "CardsMenu": the game tiles (six: two rows of three), the age label, the language switch and the back control.</summary>
public static class CardsMenuScene
{
    public static readonly Activity Record = Activity.Section(Utils.kSceneMenuJuegos, Build, LocalizedMessages.kInteractivos, "Menu/interactivos", 2);

    /// <summary>
    /// Used for both the grid cell and the template, so a tile fills its cell exactly.
    /// </summary>
    private static readonly Vector2 Cell = new(560, 540);

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var scheme = Utils.getColorSchemeForKey(Utils.kDictionaryKeyForColorSchemeForLevel2);
        Style.Background(scene);
        var controller = new SceneObject("CardsMenuController", root).AddComponent<CardsMenuController>();

        // Half the canvas less half the bar puts the bar flush with the top edge; the extra 20
        // raises it a little beyond.
        float barY = Engine.CanvasHeight / 2 - MenuScene.TopBarHeight / 2 + 20;
        var bar = Style.TopBar(root);
        bar.Color = scheme.colorTopBar;
        controller.sprTopBar = bar;

        var age = Style.Picture("sprAge", root, new Vector2(300, 140));
        age.Owner.LocalPosition = new Vector3(-Engine.CanvasWidth / 2 + 420, barY - 20, 0);
        controller.sprAge = age;
        controller.btnAtrasController = MenuScene.BackButton(root, Utils.kSceneMenu, forwardedByController: true);
        controller.languageSwitchController = LanguageSwitchLayout.Build(root, new Vector3(Engine.CanvasWidth / 2 - 360, barY - 20, 0));

        var container = new SceneObject("containerItems", root) { Size = new Vector2(1800, 1140), LocalPosition = new Vector3(0, -110, 0) };
        var grid = container.AddComponent<GridLayoutGroup>();
        grid.CellSize = Cell;
        grid.CellSpacing = new Vector2(50, 50);
        // Comes after the container's Size, CellSize and CellSpacing are set, because FitTiles
        // reads all three.
        FitTiles(grid, AppScenes.Games.Count);
        controller.containerItems = container;

        var fade = Style.FadeCover(scene);
        controller.fadeController = fade;
        controller.cardItemToInstantiate = CardTemplate(root);
        // The template joined the root after the cover, so the cover is moved back to the end of
        // the sibling order.
        fade.Owner.SetAsLastSibling();
    }

    // Three columns hold up to six games at full size; more take more columns and the grid
    // shrinks to stay in its area.
    internal static void FitTiles(GridLayoutGroup grid, int count)
    {
        // Six games give 3 columns and 2 rows, 1780 by 1130, which fits 1800 by 1140 at scale 1.
        // Seven give 4 columns, 2390 wide, so the scale is 1800 / 2390, about 0.75. The lower
        // limits of 3 columns and 1 row keep both sizes above zero when count is 0.
        int columns = Math.Max(3, (count + 1) / 2);
        // Rounds up, so a partly filled last row still counts as a row.
        int rows = Math.Max(1, (count + columns - 1) / columns);
        grid.Columns = columns;
        var area = grid.Owner.Size;
        float width = columns * grid.CellSize.X + (columns - 1) * grid.CellSpacing.X;
        float height = rows * grid.CellSize.Y + (rows - 1) * grid.CellSpacing.Y;
        float scale = Math.Min(1f, Math.Min(area.X / width, area.Y / height));
        if (scale < 1f) grid.Owner.LocalScale = new Vector3(scale, scale, 1);
    }

    private static CardItemController CardTemplate(SceneObject root)
    {
        var card = new SceneObject("cardItemToInstantiate", root) { Size = Cell };
        var background = new SceneObject("sprBackground", card) { Size = Cell };
        var bg = background.AddComponent<Image>();
        bg.Color = Color.White;
        bg.CornerRadius = 56;
        bg.ShadowOffset = 12;
        bg.ShadowColor = Style.Shadow;
        var picture = Style.Picture("cardSprite", card, new Vector2(400, 400));
        picture.Owner.LocalPosition = new Vector3(0, 50, 0);
        var title = Style.Text("name", card, "", 70, Style.Ink, new Vector2(500, 100));
        title.Bold = true;
        title.ShrinkToFit = true;
        title.Owner.LocalPosition = new Vector3(0, -205, 0);
        // CardItemController.Awake looks for a Button on this same object to hook up clickCard;
        // without one, taps would not open the game.
        var button = card.AddComponent<Button>();
        ButtonUIScript.Attach(button, title.Owner);
        var controller = card.AddComponent<CardItemController>();
        controller.name = title;
        controller.cardSprite = picture;
        // The template itself stays inactive; createCardsForLanguage activates each copy.
        card.SetActive(false);
        return controller;
    }
}
