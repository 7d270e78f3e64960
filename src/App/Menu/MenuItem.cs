/*
 * Holds the data of one menu card and the behaviour that shows it and answers its press.
 * MenuSceneController copies a card template, calls initWithItem on the copy and only then
 * activates it. A press waits briefly, then hands the stored scene name to the FadeScript that the
 * template was given.
 */
using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>One entry of the activity menu.</summary>
public struct MenuItem
{
    public string keyForLocalizedTitle;
    public string sceneToGo;
    public string spriteName;

    /// <summary>
    /// The picture comes before the scene here, the reverse of the field order; all three are
    /// strings, so swapped arguments still compile.
    /// </summary>
    public static MenuItem initMenuItem(string keyForLocalizedTitle, string spriteName, string sceneToGo) =>
        new() { keyForLocalizedTitle = keyForLocalizedTitle, spriteName = spriteName, sceneToGo = sceneToGo };
}

/// <summary>Drives one menu button: its label, picture and colour, and the press that opens its section.</summary>
public sealed class MenuItemController : Behaviour
{
    public Label? lblTitle;
    public Image? sprBackground;
    public Image? sprItem;
    public FadeScript? fadeController;
    public MenuItem menuItem;

    protected override void Awake()
    {
        var button = Owner.GetComponent<Button>();
        if (button != null) button.OnClick += clickStatic;
    }

    public void initWithItem(MenuItem item)
    {
        menuItem = item;
        if (lblTitle != null) lblTitle.Text = LocalizedMessages.getLocalizedMessageForKey(item.keyForLocalizedTitle);
        if (sprItem != null) SpriteLoader.Show(sprItem, item.spriteName, nativeSize: true);
        string key = GameState.Instance.ActiveUserAge switch
        {
            2 => Utils.kDictionaryKeyForColorSchemeForLevel2,
            1 => Utils.kDictionaryKeyForColorSchemeForLevel1,
            _ => "",
        };
        // An alpha of 0 counts as no colour: the title then keeps the template's colour, or takes
        // the font colour undeepened if only the tile colour is missing.
        var scheme = Utils.getColorSchemeForKey(key);
        if (sprBackground != null) sprBackground.Color = scheme.colorBottomBar;
        // The level's font colour, deepened where it would not read on the level's tile colour.
        if (lblTitle != null && scheme.colorFont.A > 0)
            lblTitle.Color = scheme.colorBottomBar.A > 0 ? Style.Legible(scheme.colorFont, scheme.colorBottomBar) : scheme.colorFont;
    }

    public void clickStatic() => StartCoroutine(Click());

    private IEnumerator Click()
    {
        // With FadeScript's default fade of 0.5 s, the next scene is requested about 0.8 s after
        // the press.
        yield return Wait.Seconds(0.3f);
        if (fadeController != null) StartCoroutine(fadeController.goToScene(menuItem.sceneToGo));
    }
}
