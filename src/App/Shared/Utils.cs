/*
 * Holds the strings by which scenes, resource folders and languages are addressed, together with
 * the table of colour schemes. The strings are matched exactly elsewhere: HabitosSceneController
 * builds song paths from a folder name, and HabitosTimeLine picks its map by language code, so a
 * changed value leads to another address or map. The colour table is built once, on static
 * initialisation; getColorSchemeForKey reads it and hands back a copy, so a caller can alter its
 * scheme without touching the table.
 */
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Constants shared by every scene, and the colours of each age level.</summary>
public static class Utils
{
    public const string kTagLevel1 = "Level1";
    public const string kTagLevel2 = "Level2";
    public const string kTagLevel3 = "Level3";
    public const string kTagKaraoke = "Karaoke";
    public const string kTagVideos = "Videos";
    public const string kTagCuentos = "Cuentos";
    public const string kTagOraciones = "Oraciones";
    public const string kTagDeleteVideo = "BorraVideo";
    public const string kTagDownloadVideo = "DescargaVideo";

    /// <summary>
    /// A folder name is the first part of a resource address: the first habit song of age 1 in
    /// Spanish is asked for as "Habitos/1/cancion_habitos_1_1_ES".
    /// </summary>
    public const string kResourcesFolderForHabitos = "Habitos";
    public const string kResourcesFolderForBits = "Bits";
    public const string kResourcesFolderForSongs = "Canciones";
    public const string kResourcesFolderForColores = "Colores";
    public const string kResourcesFolrderForSituacion = "Situacion";
    public const string kResourcesFolrderForSombras = "Sombras";

    public const string kSceneMain = "Main";
    public const string kSceneMenu = "Menu";
    public const string kSceneMenuJuegos = "CardsMenu";
    public const string kSceneBits = "Bits";
    public const string kSceneImagenes = "Imagenes";
    public const string kSceneHabitos = "Habitos";
    public const string kSceneOraciones = "Oraciones";
    public const string kSceneKaraoke = "Karaoke";
    public const string kSceneVideos = "Videos";
    public const string kSceneCuentos = "VideoCuentos";
    public const string kSceneColores = "Colores";
    public const string kSceneSituacion = "Situacion";
    public const string kSceneSombras = "Sombras";
    // Scenes the list above does not name; the shadows tile opens "SombrasNew", not kSceneSombras.
    public const string kSceneLoading = "Loading";
    public const string kSceneFormas = "Formas";
    public const string kSceneSombrasNew = "SombrasNew";
    public const string kSceneVocabulary = "Vocabulary";
    public const string kSceneEmociones = "Emociones";

    /// <summary>
    /// These codes are data as well as labels: they end the audio names of the habit songs, and ES
    /// and VAL also name the two sections of the habits timeline table.
    /// </summary>
    public const string kIdiomaCastellano = "ES";
    public const string kIdiomaValenciano = "VAL";
    public const string kIdiomaGalego = "GAL";
    public const string kIdiomaEuskera = "EU";
    public const string kIdiomaEnglish = "EN";
    public const string kIdiomaCatalan = "CAT";

    public const string kDictionaryKeyForColorSchemeForHome = "Home";
    public const string kDictionaryKeyForColorSchemeForLevel1 = "Level1";
    public const string kDictionaryKeyForColorSchemeForLevel2 = "Level2";
    public const string kDictionaryKeyForColorSchemeForLevel3 = "Level3";

    public const string kKeyForLanguageSelected = "LanguageSelected";

    /// <summary>Four colours of an age level, copied by value.</summary>
    public struct ColorScheme
    {
        /// <summary>
        /// In a default scheme all four colours are zero, alpha included, so they are fully
        /// transparent rather than a visible black.
        /// </summary>
        public Color colorTopBar;
        public Color colorBottomBar;
        public Color colorFont;
        public Color colorForButtons;

        /// <summary>
        /// The four parameters share one type, so swapped arguments still compile; the order is top
        /// bar, bottom bar, font, buttons.
        /// </summary>
        public static ColorScheme initWithColors(Color colorTopBar, Color colorBottomBar, Color colorFont, Color colorForButtons) =>
            new() { colorTopBar = colorTopBar, colorBottomBar = colorBottomBar, colorFont = colorFont, colorForButtons = colorForButtons };
    }

    /// <summary>
    /// Channels run from 0 to 255; the fixed alpha of 255 makes the table's colours opaque.
    /// </summary>
    private static Color C(int r, int g, int b) => Color.FromBytes(r, g, b, 255);

    /// <summary>
    /// Keys compare ordinally, so "level1" does not find "Level1". Home and Level1 share their
    /// first three colours and differ only in the buttons: 151, 113, 169 against 132, 125, 45.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ColorScheme> dictColorSchemes = new Dictionary<string, ColorScheme>(StringComparer.Ordinal)
    {
        [kDictionaryKeyForColorSchemeForHome] = ColorScheme.initWithColors(C(245, 228, 78), C(253, 248, 210), C(151, 113, 169), C(151, 113, 169)),
        [kDictionaryKeyForColorSchemeForLevel1] = ColorScheme.initWithColors(C(245, 228, 78), C(253, 248, 210), C(151, 113, 169), C(132, 125, 45)),
        [kDictionaryKeyForColorSchemeForLevel2] = ColorScheme.initWithColors(C(153, 216, 249), C(228, 245, 253), C(246, 166, 11), C(0, 172, 240)),
    };

    /// <summary>The scheme of a key, exact and case-sensitive; an unknown key gives four transparent blacks.</summary>
    public static ColorScheme getColorSchemeForKey(string colorKey) =>
        colorKey != null && dictColorSchemes.TryGetValue(colorKey, out var s) ? s : default;
}
