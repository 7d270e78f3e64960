/*
 * Creates the tiles of the games menu and keeps their titles in step with the language switch.
 * Start picks the content language, starts createCardsForLanguage to copy the template once per
 * game, and stores the language through setLanguageForFichas. Later the onSwitchTouched event
 * reaches onSwitchLanguageChanged, which stores the new language and retitles the tiles in
 * listCardsControllers. A game's index in AppScenes.Games ties together its title, picture, tile
 * and scene.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The games menu: a tile for each game of <see cref="AppScenes.Games"/> in its order, titled in
/// the content language, and the place where that language is settled for the games ("VAL" is
/// kept as "CAT").
/// </summary>
public sealed class CardsMenuController : Behaviour
{
    public static readonly int kNumCards = AppScenes.Games.Count;
    public const string kSpriteNameAgeES = "CardsMenu/edad_es";
    public const string kSpriteNameAgeCAT = "CardsMenu/edad_cat";

    public FadeScript? fadeController;
    public CardItemController? cardItemToInstantiate;
    public SceneObject? containerItems;
    public Image? sprAge;
    public Image? sprTopBar;
    public LanguageSwitch? languageSwitchController;
    public ButtonAtras? btnAtrasController;

    public string[] arraySpriteNamesForCards = AppScenes.Games.Select(g => g.Tile).ToArray();

    public readonly string[] arrayKeysForLocalizedNamesForCards = AppScenes.Games.Select(g => g.TitleKey).ToArray();

    public readonly List<CardItemController> listCardsControllers = new();

    /// <summary>
    /// The event is static and can outlive this scene, so the subscription needs its removal in
    /// OnDisable; otherwise the event would go on calling a controller that is gone.
    /// </summary>
    protected override void OnEnable() => LanguageSwitch.onSwitchTouched += onSwitchLanguageChanged;
    protected override void OnDisable() => LanguageSwitch.onSwitchTouched -= onSwitchLanguageChanged;

    protected override void Start()
    {
        fadeController ??= Engine.Scenes.Find("FadeScene")?.GetComponent<FadeScript>();
        setLocalizedTexts();
        var state = GameState.Instance;
        // English is kept if it was the content language; any other stored value gives way to the
        // app's own Language. With Valencian, the titles are looked up as Valencian while the
        // games receive Catalan.
        string language = state.ActiveUserLanguaje == Utils.kIdiomaEnglish ? Utils.kIdiomaEnglish : state.Language;
        StartCoroutine(createCardsForLanguage(language));
        setLanguageForFichas(language);
    }

    private void setLocalizedTexts()
    {
        if (sprAge == null) return;
        // Depends on the app's Language, not on the content language, so turning English on leaves
        // this picture as it is.
        SpriteLoader.Show(sprAge, GameState.Instance.Language == Utils.kIdiomaValenciano ? kSpriteNameAgeCAT : kSpriteNameAgeES);
    }

    /// <summary>The content language the games read: the given one, with "VAL" stored as "CAT".</summary>
    public static void setLanguageForFichas(string language) =>
        GameState.Instance.ActiveUserLanguaje = language == Utils.kIdiomaValenciano ? Utils.kIdiomaCatalan : language;

    private IEnumerator createCardsForLanguage(string language)
    {
        if (cardItemToInstantiate == null || containerItems == null) yield break;
        for (int i = 0; i < kNumCards; i++)
        {
            var copy = SceneObject.Instantiate(cardItemToInstantiate.Owner, containerItems);
            copy.LocalPosition = new Vector3(213, 460, 0); // the container arranges the tiles
            var card = copy.GetComponent<CardItemController>()!;
            // Must be the same i as for the title and picture, because clickCard uses it to look
            // up the scene to open.
            card.index = i;
            card.setCardTitle(AppScenes.Games[i].TitleIn(language));
            card.setCardSprite(arraySpriteNamesForCards[i]);
            copy.LocalScale = Vector3.Zero;
            copy.SetActive(true);
            Tweens.Scale(copy, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
            listCardsControllers.Add(card);
            // Staggers the tiles: with six games the last one appears about 0.4 s after the first.
            yield return Wait.Seconds(0.08f);
        }
    }

    public void onSwitchLanguageChanged(bool englishOn)
    {
        string language = englishOn ? Utils.kIdiomaEnglish : GameState.Instance.Language;
        setLanguageForFichas(language);
        updateCardsForLanguage(language);
    }

    private void updateCardsForLanguage(string language)
    {
        // Relies on the tiles being added in game order, so that list position i is also the
        // game's index.
        for (int i = 0; i < listCardsControllers.Count; i++)
            listCardsControllers[i].setCardTitle(AppScenes.Games[i].TitleIn(language));
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) btnAtrasController?.goBack();
    }
}
