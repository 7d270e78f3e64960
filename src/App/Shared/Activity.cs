using Menuts.Platform;

namespace Menuts.App;

/// <summary>Which menu offers a screen as a button or a tile.</summary>
public enum ActivityMenu
{
    /// <summary>Reached by name only (home, the menus themselves, karaoke).</summary>
    None,
    /// <summary>A button of the activity menu "Menu".</summary>
    Sections,
    /// <summary>A tile of the games menu "CardsMenu".</summary>
    Games,
}

/// <summary>
/// One screen of the app: its scene name, how its scene is built, and how a menu offers it.
/// Each screen's layout declares its own record; <see cref="AppScenes.All"/> lists them, and the
/// scene registry and both menus read that list.
/// </summary>
public sealed record Activity
{
    public Activity(string scene, Action<Scene> build) : this(scene, (s, _) => build(s)) { }

    /// <summary>A screen whose layout needs the build's app language (the splash).</summary>
    public Activity(string scene, Action<Scene, string> build)
    {
        Scene = scene;
        Build = build;
    }

    /// <summary>A tile of the games menu (reached at age 2, through the activity menu's games button).</summary>
    public static Activity Game(string scene, Action<Scene> build, string titleKey, string tile) =>
        new(scene, build) { Menu = ActivityMenu.Games, TitleKey = titleKey, Tile = tile, Ages = [2] };

    /// <summary>A button of the activity menu; its pictures are <paramref name="tiles"/> + "1" for age 1 and + "2" for the others.</summary>
    public static Activity Section(string scene, Action<Scene> build, string titleKey, string tiles, params int[] ages) =>
        new(scene, build) { Menu = ActivityMenu.Sections, TitleKey = titleKey, TileAge1 = tiles + "1", Tile = tiles + "2", Ages = ages.Length > 0 ? ages : [1, 2] };

    /// <summary>The scene name a fade or a script opens it by.</summary>
    public string Scene { get; }

    /// <summary>Lays out the scene; the second argument is the app language of the run.</summary>
    public Action<Scene, string> Build { get; }

    public ActivityMenu Menu { get; init; }

    /// <summary>The message key of its button or tile title.</summary>
    public string TitleKey { get; init; } = "";

    /// <summary>
    /// Titles by language ("ES", "VAL", "EN"...) for a screen whose title is not in the message
    /// table; when set they win over <see cref="TitleKey"/>.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Titles { get; init; }

    /// <summary>The picture of its tile, or of its activity-menu button for every age but 1.</summary>
    public string Tile { get; init; } = "";

    /// <summary>The activity-menu picture for age 1; the <see cref="Tile"/> when none is given.</summary>
    public string? TileAge1 { get; init; }

    /// <summary>The age levels it is offered at; an age other than 1 counts as 2.</summary>
    public IReadOnlyList<int> Ages { get; init; } = [1, 2];

    public bool OfferedAt(int age) => Ages.Contains(age == 1 ? 1 : 2);

    public string TileFor(int age) => age == 1 ? TileAge1 ?? Tile : Tile;

    /// <summary>The title in a content language ("CAT" reads the "VAL" texts), as the menus show it.</summary>
    public string TitleIn(string? language)
    {
        if (Titles != null && language != null
            && Titles.TryGetValue(language == Utils.kIdiomaCatalan ? Utils.kIdiomaValenciano : language, out var own))
            return own;
        return LocalizedMessages.getLocalizedMessageForKeyAndLanguage(TitleKey, language);
    }
}
