/*
 * Builds the activity menu for the active user's age and shows that age as a badge. Start makes
 * the items from AppScenes.Sections, sets the badge and the top bar's colour, and then starts
 * LayOut, which reads the finished list, so the list has to be filled first. LayOut clones the
 * template button once per item, works out its place from its index and pauses between clones.
 * Update hands the back key to the back button's controller.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The activity menu: the sections of the chosen age as big picture buttons that pop in one by one.</summary>
public sealed class MenuSceneController : SceneController
{
    public Image? sprTopBar;
    public Image? sprEdad;
    public SceneObject? containerMenuItems;
    public MenuItemController? menuItemToInstantiate;
    public ButtonAtras? btnAtrasController;

    // The sections' pictures by age, as their records give them.
    public string KSpriteNameInteractivos1 => CardsMenuScene.Record.TileFor(1);
    public string kSpriteNameMimos1 => VideosScene.VideosRecord.TileFor(1);
    public string kSpriteNameVideoCuentos1 => VideosScene.CuentosRecord.TileFor(1);
    public string kSpriteNameCanciones1 => OracionesScene.Record.TileFor(1);
    public string kSpriteNameHabitos1 => HabitosScene.Record.TileFor(1);
    public string kSpriteNameBits1 => BitsScene.Record.TileFor(1);
    public string KSpriteNameInteractivos2 => CardsMenuScene.Record.TileFor(2);
    public string kSpriteNameMimos2 => VideosScene.VideosRecord.TileFor(2);
    public string kSpriteNameVideoCuentos2 => VideosScene.CuentosRecord.TileFor(2);
    public string kSpriteNameCanciones2 => OracionesScene.Record.TileFor(2);
    public string kSpriteNameHabitos2 => HabitosScene.Record.TileFor(2);
    public string kSpriteNameBits2 => BitsScene.Record.TileFor(2);
    public string kSpriteNameEdadCat1 = "Menu/edad_cat1";
    public string kSpriteNameEdadCat2 = "Menu/edad_cat2";
    public string kSpriteNameEdadEs1 = "Menu/edad_es1";
    public string kSpriteNameEdadEs2 = "Menu/edad_es2";

    public List<MenuItem> listMenuItems = new();

    protected override void Start()
    {
        base.Start();
        int age = GameState.Instance.ActiveUserAge;
        bool one = age == 1;
        // The sections of this age, each with its picture for the age, in list order.
        listMenuItems = AppScenes.Sections.Where(a => a.OfferedAt(age))
            .Select(a => MenuItem.initMenuItem(a.TitleKey, a.TileFor(age), a.Scene)).ToList();
        if (sprEdad != null)
        {
            // Valenciano takes the cat badges and every other language the es ones; any age but 1
            // takes the second badge of the pair.
            string badge = GameState.Instance.Language == Utils.kIdiomaValenciano
                ? (one ? kSpriteNameEdadCat1 : kSpriteNameEdadCat2)
                : (one ? kSpriteNameEdadEs1 : kSpriteNameEdadEs2);
            SpriteLoader.Show(sprEdad, badge);
        }
        if (sprTopBar != null) sprTopBar.Color = colorScheme.colorTopBar;
        StartCoroutine(LayOut());
    }

    private IEnumerator LayOut()
    {
        if (containerMenuItems == null || menuItemToInstantiate == null) yield break;
        int age = GameState.Instance.ActiveUserAge;
        // x is stepped before it is used, and item 0 then overwrites it with the row's real start.
        // Age 1 gives two on top, at x -309 and 309, then a row from item 2 at -618, 0 and 618.
        // Age 2 gives three on top, at -618, 0 and 618, and wraps at item 3. The second row is at
        // y 330 - 630 = -300.
        float x = -309, y = 330;
        const float columnStep = 618, rowStep = 630;
        for (int i = 0; i < listMenuItems.Count; i++)
        {
            var copy = SceneObject.Instantiate(menuItemToInstantiate.Owner, containerMenuItems);
            var item = copy.GetComponent<MenuItemController>()!;
            item.initWithItem(listMenuItems[i]);
            // Scaled to nothing before it is activated, so the copy can't show at full size ahead
            // of its tween. Its position is set further down but before the yield, so no wait
            // falls between showing and placing it.
            copy.LocalScale = Vector3.Zero;
            copy.SetActive(true);
            Tweens.Scale(copy, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
            x += columnStep;
            if ((i == 2 && age == 1) || (i == 3 && age == 2))
            {
                x = -618;
                y -= rowStep;
            }
            if (i == 0)
            {
                x = age == 1 ? -309 : -618;
                y = 330;
            }
            copy.LocalPosition = new Vector3(x, y, 0);
            yield return Wait.Seconds(0.1f);
        }
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) btnAtrasController?.goBack();
    }
}
