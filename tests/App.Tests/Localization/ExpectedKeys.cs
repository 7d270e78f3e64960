/*
 * Holds the expected message keys as plain arrays, one per family, for tests to compare with the
 * real constants and table. Numbered families are built by Range, and TableOrder joins the
 * families that have entries. Two further lists name the exceptions: habit titles without an entry
 * and untranslated songs.
 */
namespace Menuts.App.Tests.Localization;

/// <summary>The message keys as the table must hold them, family by family, in table order.</summary>
internal static class ExpectedKeys
{
    /// <summary>
    /// Both ends are included and numbers are not padded: Range("kSituacion", 105, 122) gives 18
    /// keys, kSituacion105 to kSituacion122. A "to" more than one below "from" makes the count
    /// negative and throws.
    /// </summary>
    public static IEnumerable<string> Range(string prefix, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(i => prefix + i);

    public static readonly string[] FirstGeneralLabels =
    [
        "kCancelar", "kConoceLibros", "kInfo", "kAnyo", "kAnyos", "kLevel", "kMimos", "kInteractivos",
        "kVideoCuentos", "kCanciones", "kHabitos", "kBits", "kImagenes", "kKaraoke", "kOraciones",
        "kReproduccionContinua", "kVideos", "kBorrarVideos", "kBorrarVideo", "kDescargarVideos",
        "kSinInternet", "kSinConexion",
    ];

    public static readonly string[] VideoTitles = [.. Range("kVideoTitle1_", 1, 6), .. Range("kVideoTitle2_", 1, 6)];
    public static readonly string[] StoryTitles = [.. Range("kVideoCuentoTitle1_", 1, 3), .. Range("kVideoCuentoTitle2_", 1, 3)];
    public static readonly string[] SongTitles = [.. Range("kCancionTitle1_", 1, 16), .. Range("kCancionTitle2_", 1, 24)];
    public static readonly string[] FlashCardNames = [.. Range("kBitsNamesForAge1_", 1, 24), .. Range("kBitsNamesForAge2_", 1, 48)];
    /// <summary>
    /// Only the first six of each age have entries; the higher numbers are in
    /// HabitTitlesWithoutEntry.
    /// </summary>
    public static readonly string[] HabitTitles = [.. Range("kHabitosTitleForAge1_", 1, 6), .. Range("kHabitosTitleForAge2_", 1, 6)];

    public static readonly string[] Games =
    [
        "kColoresCardTitle", "kColoresCardDescription", "kSombrasCardDescription",
        .. Range("kColoresInfoItem", 1, 24),
        "kEmocionesCardDescription", "kVocabularyCardDescription", "kFormasCardDescription",
        "kMenuJuegosColores", "kMenuJuegosFormas", "kMenuJuegosSituacion", "kMenuJuegosSombras",
        "kMenuJuegosVocabulario", "kMenuJuegosEmociones",
        .. Range("kSituacion", 105, 122),
        "kSituacionDescription", "kSombrasDescription",
    ];

    public static readonly string[] LastGeneralLabels = ["kVideosInfo", "kCreditos", "kCargando"];

    /// <summary>What a download or a save met: no space, no permission, gone, a web page, a damaged file.</summary>
    public static readonly string[] DiskAndNetworkMessages = ["kSinEspacio", "kSinPermiso", "kVideoNoEncontrado", "kRespuestaWeb", "kVideoDanado"];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below the
    /// arrays it spreads; one declared later would still be null here and the type would fail to
    /// load.
    /// </summary>
    public static readonly string[] TableOrder =
    [
        .. FirstGeneralLabels, .. VideoTitles, .. StoryTitles, .. SongTitles, .. FlashCardNames,
        .. HabitTitles, .. Games, .. LastGeneralLabels, .. DiskAndNetworkMessages,
    ];

    /// <summary>Habit-title keys that are declared as constants but have no entry.</summary>
    public static readonly string[] HabitTitlesWithoutEntry =
        [.. Range("kHabitosTitleForAge1_", 7, 24), .. Range("kHabitosTitleForAge2_", 7, 48)];

    /// <summary>
    /// A subset of SongTitles: songs 1 to 5 of each group are left out, which leaves 11 + 19 = 30
    /// keys.
    /// </summary>
    public static readonly string[] UntranslatedSongTitles =
        [.. Range("kCancionTitle1_", 6, 16), .. Range("kCancionTitle2_", 6, 24)];
}
