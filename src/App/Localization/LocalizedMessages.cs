/*
 * Turns embedded JSON message tables into read-only dictionaries and answers text lookups against
 * them, with string constants for callers to use as keys. Lookups end in lookUp, which tries the
 * fixed table first and touches the further tables only when the key is missing there. Each of the
 * two sets sits behind its own Lazy, so it is read when a lookup or a dictionary property first
 * needs it. Parse checks the shape of every file; ReadMoreTables then merges the further files and
 * refuses colliding keys. A missing key or language gives an empty text, while a malformed table
 * throws.
 */
using System.Collections.ObjectModel;
using System.Text.Json;

namespace Menuts.App;

/// <summary>
/// The on-screen texts, looked up by message key in the app language or in a named language. The
/// fixed table lives in the embedded Data/messages.json; texts added since live beside it in the
/// tables of <see cref="kMoreTables"/> (entries {"key", "ES", "VAL", "EN"}), whose keys no other
/// table may repeat. All are read and checked on first use.
/// </summary>
public static class LocalizedMessages
{
    /// <summary>
    /// Serves both as the name of the embedded file to read and as the prefix of the error texts
    /// built in Parse, so a failure reads like "messages.json: entry 3 (someKey): ...".
    /// </summary>
    internal const string kTableFile = "messages.json";
    /// <summary>
    /// Exact number of entries Parse demands of the fixed table; one more or one fewer makes the
    /// load throw. It equals the number of constants from kCancelar to kCargando: 27 general
    /// labels, 12 lap-game titles, 6 video-story titles, 40 song titles, 72 flash-card names, 12
    /// habit-song titles, 56 game texts and 3 last labels make 228. Adding or removing an entry in
    /// messages.json therefore needs this number changed in the same step.
    /// </summary>
    internal const int kNumMessageKeys = 228;

    /// <summary>The language columns of every entry, in table order.</summary>
    public static readonly IReadOnlyList<string> kLanguageColumns =
        [Utils.kIdiomaCastellano, Utils.kIdiomaValenciano, Utils.kIdiomaGalego, Utils.kIdiomaEuskera, Utils.kIdiomaEnglish];

    // A malformed table fails here once; the cached exception is thrown again on every later use.
    private static readonly Lazy<IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>> table =
        new(() => Parse(ContentTable.ReadEmbedded(kTableFile), kTableFile, kNumMessageKeys));

    /// <summary>Message key → (language code → text) of the fixed table; keys and languages in table order.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> dictLocalizedMessages => table.Value;

    /// <summary>The tables read after the fixed one.</summary>
    public static readonly IReadOnlyList<string> kMoreTables = ["messages-app.json"];

    /// <summary>The language columns of an entry of those tables.</summary>
    public static readonly IReadOnlyList<string> kMoreTableColumns = [Utils.kIdiomaCastellano, Utils.kIdiomaValenciano, Utils.kIdiomaEnglish];

    /// <summary>
    /// Kept apart from the fixed table's Lazy so that a fault in a further table shows up only when
    /// a lookup misses the fixed table or dictMoreMessages is read; keys of the fixed table go on
    /// resolving. As with the other Lazy, an exception from ReadMoreTables is cached and thrown
    /// again on later use.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>> moreTables = new(ReadMoreTables);

    /// <summary>The texts of the tables of <see cref="kMoreTables"/>, by key.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> dictMoreMessages => moreTables.Value;

    // General labels
    public const string kCancelar = "kCancelar";
    /// <summary>
    /// The value of each key constant repeats its own name, because the value is what gets compared
    /// with the "key" property in the JSON. Changing a value without changing the table entry
    /// raises no error here: the lookup just misses and returns the empty text. The comparison is
    /// case-sensitive.
    /// </summary>
    public const string kConoceLibros = "kConoceLibros";
    public const string kInfo = "kInfo";
    public const string kAnyo = "kAnyo";
    public const string kAnyos = "kAnyos";
    public const string kLevel = "kLevel";
    public const string kMimos = "kMimos";
    public const string kInteractivos = "kInteractivos";
    public const string kVideoCuentos = "kVideoCuentos";
    public const string kCanciones = "kCanciones";
    public const string kHabitos = "kHabitos";
    public const string kBits = "kBits";
    public const string kImagenes = "kImagenes";
    public const string kKaraoke = "kKaraoke";
    public const string kOraciones = "kOraciones";
    public const string kReproduccionContinua = "kReproduccionContinua";
    public const string kVideos = "kVideos";
    public const string kBorrarVideos = "kBorrarVideos";
    public const string kBorrarVideo = "kBorrarVideo";
    public const string kDescargarVideos = "kDescargarVideos";
    public const string kSinInternet = "kSinInternet";
    public const string kSinConexion = "kSinConexion";
    public const string kSinEspacio = "kSinEspacio";
    public const string kSinPermiso = "kSinPermiso";
    public const string kVideoNoEncontrado = "kVideoNoEncontrado";
    public const string kRespuestaWeb = "kRespuestaWeb";
    public const string kVideoDanado = "kVideoDanado";

    // Lap-game video titles
    public const string kVideoTitle1_1 = "kVideoTitle1_1";
    /// <summary>
    /// These keys carry two numbers, the group and the position within it. Both lap-game groups run
    /// from 1 to 6, so the block holds 12 keys.
    /// </summary>
    public const string kVideoTitle1_2 = "kVideoTitle1_2";
    public const string kVideoTitle1_3 = "kVideoTitle1_3";
    public const string kVideoTitle1_4 = "kVideoTitle1_4";
    public const string kVideoTitle1_5 = "kVideoTitle1_5";
    public const string kVideoTitle1_6 = "kVideoTitle1_6";
    public const string kVideoTitle2_1 = "kVideoTitle2_1";
    public const string kVideoTitle2_2 = "kVideoTitle2_2";
    public const string kVideoTitle2_3 = "kVideoTitle2_3";
    public const string kVideoTitle2_4 = "kVideoTitle2_4";
    public const string kVideoTitle2_5 = "kVideoTitle2_5";
    public const string kVideoTitle2_6 = "kVideoTitle2_6";

    // Video-story titles
    public const string kVideoCuentoTitle1_1 = "kVideoCuentoTitle1_1";
    /// <summary>
    /// Two groups of three, 1_1 to 1_3 and 2_1 to 2_3, which add 6 to the expected entry count.
    /// </summary>
    public const string kVideoCuentoTitle1_2 = "kVideoCuentoTitle1_2";
    public const string kVideoCuentoTitle1_3 = "kVideoCuentoTitle1_3";
    public const string kVideoCuentoTitle2_1 = "kVideoCuentoTitle2_1";
    public const string kVideoCuentoTitle2_2 = "kVideoCuentoTitle2_2";
    public const string kVideoCuentoTitle2_3 = "kVideoCuentoTitle2_3";

    // Song titles
    public const string kCancionTitle1_1 = "kCancionTitle1_1";
    public const string kCancionTitle1_2 = "kCancionTitle1_2";
    public const string kCancionTitle1_3 = "kCancionTitle1_3";
    public const string kCancionTitle1_4 = "kCancionTitle1_4";
    public const string kCancionTitle1_5 = "kCancionTitle1_5";
    public const string kCancionTitle1_6 = "kCancionTitle1_6";
    public const string kCancionTitle1_7 = "kCancionTitle1_7";
    public const string kCancionTitle1_8 = "kCancionTitle1_8";
    public const string kCancionTitle1_9 = "kCancionTitle1_9";
    public const string kCancionTitle1_10 = "kCancionTitle1_10";
    public const string kCancionTitle1_11 = "kCancionTitle1_11";
    public const string kCancionTitle1_12 = "kCancionTitle1_12";
    public const string kCancionTitle1_13 = "kCancionTitle1_13";
    public const string kCancionTitle1_14 = "kCancionTitle1_14";
    public const string kCancionTitle1_15 = "kCancionTitle1_15";
    public const string kCancionTitle1_16 = "kCancionTitle1_16";
    /// <summary>
    /// Numbering restarts at 1 for the second group and the groups differ in length: 16 songs in
    /// the first and 24 in this one, 40 in all. Code that builds these keys from numbers has to use
    /// the limit of the right group, since kCancionTitle1_17, for example, is not a key declared
    /// here.
    /// </summary>
    public const string kCancionTitle2_1 = "kCancionTitle2_1";
    public const string kCancionTitle2_2 = "kCancionTitle2_2";
    public const string kCancionTitle2_3 = "kCancionTitle2_3";
    public const string kCancionTitle2_4 = "kCancionTitle2_4";
    public const string kCancionTitle2_5 = "kCancionTitle2_5";
    public const string kCancionTitle2_6 = "kCancionTitle2_6";
    public const string kCancionTitle2_7 = "kCancionTitle2_7";
    public const string kCancionTitle2_8 = "kCancionTitle2_8";
    public const string kCancionTitle2_9 = "kCancionTitle2_9";
    public const string kCancionTitle2_10 = "kCancionTitle2_10";
    public const string kCancionTitle2_11 = "kCancionTitle2_11";
    public const string kCancionTitle2_12 = "kCancionTitle2_12";
    public const string kCancionTitle2_13 = "kCancionTitle2_13";
    public const string kCancionTitle2_14 = "kCancionTitle2_14";
    public const string kCancionTitle2_15 = "kCancionTitle2_15";
    public const string kCancionTitle2_16 = "kCancionTitle2_16";
    public const string kCancionTitle2_17 = "kCancionTitle2_17";
    public const string kCancionTitle2_18 = "kCancionTitle2_18";
    public const string kCancionTitle2_19 = "kCancionTitle2_19";
    public const string kCancionTitle2_20 = "kCancionTitle2_20";
    public const string kCancionTitle2_21 = "kCancionTitle2_21";
    public const string kCancionTitle2_22 = "kCancionTitle2_22";
    public const string kCancionTitle2_23 = "kCancionTitle2_23";
    public const string kCancionTitle2_24 = "kCancionTitle2_24";

    // Flash-card names
    public const string kBitsNamesForAge1_1 = "kBitsNamesForAge1_1";
    public const string kBitsNamesForAge1_2 = "kBitsNamesForAge1_2";
    public const string kBitsNamesForAge1_3 = "kBitsNamesForAge1_3";
    public const string kBitsNamesForAge1_4 = "kBitsNamesForAge1_4";
    public const string kBitsNamesForAge1_5 = "kBitsNamesForAge1_5";
    public const string kBitsNamesForAge1_6 = "kBitsNamesForAge1_6";
    public const string kBitsNamesForAge1_7 = "kBitsNamesForAge1_7";
    public const string kBitsNamesForAge1_8 = "kBitsNamesForAge1_8";
    public const string kBitsNamesForAge1_9 = "kBitsNamesForAge1_9";
    public const string kBitsNamesForAge1_10 = "kBitsNamesForAge1_10";
    public const string kBitsNamesForAge1_11 = "kBitsNamesForAge1_11";
    public const string kBitsNamesForAge1_12 = "kBitsNamesForAge1_12";
    public const string kBitsNamesForAge1_13 = "kBitsNamesForAge1_13";
    public const string kBitsNamesForAge1_14 = "kBitsNamesForAge1_14";
    public const string kBitsNamesForAge1_15 = "kBitsNamesForAge1_15";
    public const string kBitsNamesForAge1_16 = "kBitsNamesForAge1_16";
    public const string kBitsNamesForAge1_17 = "kBitsNamesForAge1_17";
    public const string kBitsNamesForAge1_18 = "kBitsNamesForAge1_18";
    public const string kBitsNamesForAge1_19 = "kBitsNamesForAge1_19";
    public const string kBitsNamesForAge1_20 = "kBitsNamesForAge1_20";
    public const string kBitsNamesForAge1_21 = "kBitsNamesForAge1_21";
    public const string kBitsNamesForAge1_22 = "kBitsNamesForAge1_22";
    public const string kBitsNamesForAge1_23 = "kBitsNamesForAge1_23";
    public const string kBitsNamesForAge1_24 = "kBitsNamesForAge1_24";
    /// <summary>
    /// The second flash-card group is twice as long as the first, 48 names against 24, which gives
    /// the 72 keys of this block.
    /// </summary>
    public const string kBitsNamesForAge2_1 = "kBitsNamesForAge2_1";
    public const string kBitsNamesForAge2_2 = "kBitsNamesForAge2_2";
    public const string kBitsNamesForAge2_3 = "kBitsNamesForAge2_3";
    public const string kBitsNamesForAge2_4 = "kBitsNamesForAge2_4";
    public const string kBitsNamesForAge2_5 = "kBitsNamesForAge2_5";
    public const string kBitsNamesForAge2_6 = "kBitsNamesForAge2_6";
    public const string kBitsNamesForAge2_7 = "kBitsNamesForAge2_7";
    public const string kBitsNamesForAge2_8 = "kBitsNamesForAge2_8";
    public const string kBitsNamesForAge2_9 = "kBitsNamesForAge2_9";
    public const string kBitsNamesForAge2_10 = "kBitsNamesForAge2_10";
    public const string kBitsNamesForAge2_11 = "kBitsNamesForAge2_11";
    public const string kBitsNamesForAge2_12 = "kBitsNamesForAge2_12";
    public const string kBitsNamesForAge2_13 = "kBitsNamesForAge2_13";
    public const string kBitsNamesForAge2_14 = "kBitsNamesForAge2_14";
    public const string kBitsNamesForAge2_15 = "kBitsNamesForAge2_15";
    public const string kBitsNamesForAge2_16 = "kBitsNamesForAge2_16";
    public const string kBitsNamesForAge2_17 = "kBitsNamesForAge2_17";
    public const string kBitsNamesForAge2_18 = "kBitsNamesForAge2_18";
    public const string kBitsNamesForAge2_19 = "kBitsNamesForAge2_19";
    public const string kBitsNamesForAge2_20 = "kBitsNamesForAge2_20";
    public const string kBitsNamesForAge2_21 = "kBitsNamesForAge2_21";
    public const string kBitsNamesForAge2_22 = "kBitsNamesForAge2_22";
    public const string kBitsNamesForAge2_23 = "kBitsNamesForAge2_23";
    public const string kBitsNamesForAge2_24 = "kBitsNamesForAge2_24";
    public const string kBitsNamesForAge2_25 = "kBitsNamesForAge2_25";
    public const string kBitsNamesForAge2_26 = "kBitsNamesForAge2_26";
    public const string kBitsNamesForAge2_27 = "kBitsNamesForAge2_27";
    public const string kBitsNamesForAge2_28 = "kBitsNamesForAge2_28";
    public const string kBitsNamesForAge2_29 = "kBitsNamesForAge2_29";
    public const string kBitsNamesForAge2_30 = "kBitsNamesForAge2_30";
    public const string kBitsNamesForAge2_31 = "kBitsNamesForAge2_31";
    public const string kBitsNamesForAge2_32 = "kBitsNamesForAge2_32";
    public const string kBitsNamesForAge2_33 = "kBitsNamesForAge2_33";
    public const string kBitsNamesForAge2_34 = "kBitsNamesForAge2_34";
    public const string kBitsNamesForAge2_35 = "kBitsNamesForAge2_35";
    public const string kBitsNamesForAge2_36 = "kBitsNamesForAge2_36";
    public const string kBitsNamesForAge2_37 = "kBitsNamesForAge2_37";
    public const string kBitsNamesForAge2_38 = "kBitsNamesForAge2_38";
    public const string kBitsNamesForAge2_39 = "kBitsNamesForAge2_39";
    public const string kBitsNamesForAge2_40 = "kBitsNamesForAge2_40";
    public const string kBitsNamesForAge2_41 = "kBitsNamesForAge2_41";
    public const string kBitsNamesForAge2_42 = "kBitsNamesForAge2_42";
    public const string kBitsNamesForAge2_43 = "kBitsNamesForAge2_43";
    public const string kBitsNamesForAge2_44 = "kBitsNamesForAge2_44";
    public const string kBitsNamesForAge2_45 = "kBitsNamesForAge2_45";
    public const string kBitsNamesForAge2_46 = "kBitsNamesForAge2_46";
    public const string kBitsNamesForAge2_47 = "kBitsNamesForAge2_47";
    public const string kBitsNamesForAge2_48 = "kBitsNamesForAge2_48";

    // Habit-song titles
    public const string kHabitosTitleForAge1_1 = "kHabitosTitleForAge1_1";
    public const string kHabitosTitleForAge1_2 = "kHabitosTitleForAge1_2";
    public const string kHabitosTitleForAge1_3 = "kHabitosTitleForAge1_3";
    public const string kHabitosTitleForAge1_4 = "kHabitosTitleForAge1_4";
    public const string kHabitosTitleForAge1_5 = "kHabitosTitleForAge1_5";
    public const string kHabitosTitleForAge1_6 = "kHabitosTitleForAge1_6";
    /// <summary>
    /// Only positions 1 to 6 of each habit-song group belong to the counted keys. The constants for
    /// the higher positions are declared further down, outside the count of the fixed table.
    /// </summary>
    public const string kHabitosTitleForAge2_1 = "kHabitosTitleForAge2_1";
    public const string kHabitosTitleForAge2_2 = "kHabitosTitleForAge2_2";
    public const string kHabitosTitleForAge2_3 = "kHabitosTitleForAge2_3";
    public const string kHabitosTitleForAge2_4 = "kHabitosTitleForAge2_4";
    public const string kHabitosTitleForAge2_5 = "kHabitosTitleForAge2_5";
    public const string kHabitosTitleForAge2_6 = "kHabitosTitleForAge2_6";

    // Games
    public const string kColoresCardTitle = "kColoresCardTitle";
    public const string kColoresCardDescription = "kColoresCardDescription";
    public const string kSombrasCardDescription = "kSombrasCardDescription";
    /// <summary>
    /// The item keys run without a gap from 1 to 24.
    /// </summary>
    public const string kColoresInfoItem1 = "kColoresInfoItem1";
    public const string kColoresInfoItem2 = "kColoresInfoItem2";
    public const string kColoresInfoItem3 = "kColoresInfoItem3";
    public const string kColoresInfoItem4 = "kColoresInfoItem4";
    public const string kColoresInfoItem5 = "kColoresInfoItem5";
    public const string kColoresInfoItem6 = "kColoresInfoItem6";
    public const string kColoresInfoItem7 = "kColoresInfoItem7";
    public const string kColoresInfoItem8 = "kColoresInfoItem8";
    public const string kColoresInfoItem9 = "kColoresInfoItem9";
    public const string kColoresInfoItem10 = "kColoresInfoItem10";
    public const string kColoresInfoItem11 = "kColoresInfoItem11";
    public const string kColoresInfoItem12 = "kColoresInfoItem12";
    public const string kColoresInfoItem13 = "kColoresInfoItem13";
    public const string kColoresInfoItem14 = "kColoresInfoItem14";
    public const string kColoresInfoItem15 = "kColoresInfoItem15";
    public const string kColoresInfoItem16 = "kColoresInfoItem16";
    public const string kColoresInfoItem17 = "kColoresInfoItem17";
    public const string kColoresInfoItem18 = "kColoresInfoItem18";
    public const string kColoresInfoItem19 = "kColoresInfoItem19";
    public const string kColoresInfoItem20 = "kColoresInfoItem20";
    public const string kColoresInfoItem21 = "kColoresInfoItem21";
    public const string kColoresInfoItem22 = "kColoresInfoItem22";
    public const string kColoresInfoItem23 = "kColoresInfoItem23";
    public const string kColoresInfoItem24 = "kColoresInfoItem24";
    public const string kEmocionesCardDescription = "kEmocionesCardDescription";
    public const string kVocabularyCardDescription = "kVocabularyCardDescription";
    public const string kFormasCardDescription = "kFormasCardDescription";
    public const string kMenuJuegosColores = "kMenuJuegosColores";
    public const string kMenuJuegosFormas = "kMenuJuegosFormas";
    public const string kMenuJuegosSituacion = "kMenuJuegosSituacion";
    public const string kMenuJuegosSombras = "kMenuJuegosSombras";
    public const string kMenuJuegosVocabulario = "kMenuJuegosVocabulario";
    public const string kMenuJuegosEmociones = "kMenuJuegosEmociones";
    /// <summary>
    /// The numbers in these keys start at 105 and run to 122, so there are 18 of them and the
    /// number in a key is not a zero-based or one-based position.
    /// </summary>
    public const string kSituacion105 = "kSituacion105";
    public const string kSituacion106 = "kSituacion106";
    public const string kSituacion107 = "kSituacion107";
    public const string kSituacion108 = "kSituacion108";
    public const string kSituacion109 = "kSituacion109";
    public const string kSituacion110 = "kSituacion110";
    public const string kSituacion111 = "kSituacion111";
    public const string kSituacion112 = "kSituacion112";
    public const string kSituacion113 = "kSituacion113";
    public const string kSituacion114 = "kSituacion114";
    public const string kSituacion115 = "kSituacion115";
    public const string kSituacion116 = "kSituacion116";
    public const string kSituacion117 = "kSituacion117";
    public const string kSituacion118 = "kSituacion118";
    public const string kSituacion119 = "kSituacion119";
    public const string kSituacion120 = "kSituacion120";
    public const string kSituacion121 = "kSituacion121";
    public const string kSituacion122 = "kSituacion122";
    public const string kSituacionDescription = "kSituacionDescription";
    public const string kSombrasDescription = "kSombrasDescription";

    // Last general labels of the table
    public const string kVideosInfo = "kVideosInfo";
    public const string kCreditos = "kCreditos";
    public const string kCargando = "kCargando";

    // Habit-song titles that are declared but have no entry: they look up as the empty text.
    public const string kHabitosTitleForAge1_7 = "kHabitosTitleForAge1_7";
    /// <summary>
    /// These constants cover positions 7 to 24 of the first group and 7 to 48 of the second, 18 +
    /// 42 = 60 keys that are not part of the 228. Giving one of them an entry in messages.json
    /// means raising kNumMessageKeys too. An entry in a table of kMoreTables needs no count, but
    /// has only the three columns of those tables.
    /// </summary>
    public const string kHabitosTitleForAge1_8 = "kHabitosTitleForAge1_8";
    public const string kHabitosTitleForAge1_9 = "kHabitosTitleForAge1_9";
    public const string kHabitosTitleForAge1_10 = "kHabitosTitleForAge1_10";
    public const string kHabitosTitleForAge1_11 = "kHabitosTitleForAge1_11";
    public const string kHabitosTitleForAge1_12 = "kHabitosTitleForAge1_12";
    public const string kHabitosTitleForAge1_13 = "kHabitosTitleForAge1_13";
    public const string kHabitosTitleForAge1_14 = "kHabitosTitleForAge1_14";
    public const string kHabitosTitleForAge1_15 = "kHabitosTitleForAge1_15";
    public const string kHabitosTitleForAge1_16 = "kHabitosTitleForAge1_16";
    public const string kHabitosTitleForAge1_17 = "kHabitosTitleForAge1_17";
    public const string kHabitosTitleForAge1_18 = "kHabitosTitleForAge1_18";
    public const string kHabitosTitleForAge1_19 = "kHabitosTitleForAge1_19";
    public const string kHabitosTitleForAge1_20 = "kHabitosTitleForAge1_20";
    public const string kHabitosTitleForAge1_21 = "kHabitosTitleForAge1_21";
    public const string kHabitosTitleForAge1_22 = "kHabitosTitleForAge1_22";
    public const string kHabitosTitleForAge1_23 = "kHabitosTitleForAge1_23";
    public const string kHabitosTitleForAge1_24 = "kHabitosTitleForAge1_24";
    /// <summary>
    /// The second group takes up again at 7, following kHabitosTitleForAge2_6, and goes on to 48.
    /// </summary>
    public const string kHabitosTitleForAge2_7 = "kHabitosTitleForAge2_7";
    public const string kHabitosTitleForAge2_8 = "kHabitosTitleForAge2_8";
    public const string kHabitosTitleForAge2_9 = "kHabitosTitleForAge2_9";
    public const string kHabitosTitleForAge2_10 = "kHabitosTitleForAge2_10";
    public const string kHabitosTitleForAge2_11 = "kHabitosTitleForAge2_11";
    public const string kHabitosTitleForAge2_12 = "kHabitosTitleForAge2_12";
    public const string kHabitosTitleForAge2_13 = "kHabitosTitleForAge2_13";
    public const string kHabitosTitleForAge2_14 = "kHabitosTitleForAge2_14";
    public const string kHabitosTitleForAge2_15 = "kHabitosTitleForAge2_15";
    public const string kHabitosTitleForAge2_16 = "kHabitosTitleForAge2_16";
    public const string kHabitosTitleForAge2_17 = "kHabitosTitleForAge2_17";
    public const string kHabitosTitleForAge2_18 = "kHabitosTitleForAge2_18";
    public const string kHabitosTitleForAge2_19 = "kHabitosTitleForAge2_19";
    public const string kHabitosTitleForAge2_20 = "kHabitosTitleForAge2_20";
    public const string kHabitosTitleForAge2_21 = "kHabitosTitleForAge2_21";
    public const string kHabitosTitleForAge2_22 = "kHabitosTitleForAge2_22";
    public const string kHabitosTitleForAge2_23 = "kHabitosTitleForAge2_23";
    public const string kHabitosTitleForAge2_24 = "kHabitosTitleForAge2_24";
    public const string kHabitosTitleForAge2_25 = "kHabitosTitleForAge2_25";
    public const string kHabitosTitleForAge2_26 = "kHabitosTitleForAge2_26";
    public const string kHabitosTitleForAge2_27 = "kHabitosTitleForAge2_27";
    public const string kHabitosTitleForAge2_28 = "kHabitosTitleForAge2_28";
    public const string kHabitosTitleForAge2_29 = "kHabitosTitleForAge2_29";
    public const string kHabitosTitleForAge2_30 = "kHabitosTitleForAge2_30";
    public const string kHabitosTitleForAge2_31 = "kHabitosTitleForAge2_31";
    public const string kHabitosTitleForAge2_32 = "kHabitosTitleForAge2_32";
    public const string kHabitosTitleForAge2_33 = "kHabitosTitleForAge2_33";
    public const string kHabitosTitleForAge2_34 = "kHabitosTitleForAge2_34";
    public const string kHabitosTitleForAge2_35 = "kHabitosTitleForAge2_35";
    public const string kHabitosTitleForAge2_36 = "kHabitosTitleForAge2_36";
    public const string kHabitosTitleForAge2_37 = "kHabitosTitleForAge2_37";
    public const string kHabitosTitleForAge2_38 = "kHabitosTitleForAge2_38";
    public const string kHabitosTitleForAge2_39 = "kHabitosTitleForAge2_39";
    public const string kHabitosTitleForAge2_40 = "kHabitosTitleForAge2_40";
    public const string kHabitosTitleForAge2_41 = "kHabitosTitleForAge2_41";
    public const string kHabitosTitleForAge2_42 = "kHabitosTitleForAge2_42";
    public const string kHabitosTitleForAge2_43 = "kHabitosTitleForAge2_43";
    public const string kHabitosTitleForAge2_44 = "kHabitosTitleForAge2_44";
    public const string kHabitosTitleForAge2_45 = "kHabitosTitleForAge2_45";
    public const string kHabitosTitleForAge2_46 = "kHabitosTitleForAge2_46";
    public const string kHabitosTitleForAge2_47 = "kHabitosTitleForAge2_47";
    public const string kHabitosTitleForAge2_48 = "kHabitosTitleForAge2_48";

    /// <summary>The text of <paramref name="key"/> in the app language; the empty text when there is none.</summary>
    public static string getLocalizedMessageForKey(string? key) =>
        lookUp(key, GameState.Instance.Language);

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/> ("CAT" reads the "VAL" column); the empty text when there is none.</summary>
    public static string getLocalizedMessageForKeyAndLanguage(string? key, string? language) =>
        lookUp(key, language == Utils.kIdiomaCatalan ? Utils.kIdiomaValenciano : language);

    // Same result as walking the keys in table order: keys are unique and compared exactly.
    private static string lookUp(string? key, string? language)
    {
        // Null is handled before the dictionaries are touched because TryGetValue throws on a null
        // key. It also means that a null key or language does not trigger the reading of any
        // table.
        if (key == null || language == null) return "";
        // The && makes the order matter: the further tables are loaded and searched only after the
        // fixed table has missed. The first unknown key is thus enough to load them, and to bring
        // out any fault they contain. Either call that succeeds fills texts, so the line below can
        // use it whichever table held the key.
        if (!dictLocalizedMessages.TryGetValue(key, out var texts) && !dictMoreMessages.TryGetValue(key, out texts)) return "";
        // A key can exist without the requested language. An entry of the further tables has no
        // "GAL" or "EU" column, so asking for one of its keys in "GAL" gives the empty text; there
        // is no fallback to another language. A caller cannot tell this from an unknown key or
        // from an entry whose text is itself empty.
        return texts.TryGetValue(language, out var text) ? text : "";
    }

    /// <summary>
    /// Merges the files of kMoreTables into one dictionary. It checks against
    /// dictLocalizedMessages, so running it also loads the fixed table, and a fault there surfaces
    /// from here as well. The fixed table's own loading must not come to depend on
    /// dictMoreMessages, or the two Lazy values would wait on each other in a circle.
    /// </summary>
    private static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> ReadMoreTables()
    {
        // Ordinal comparison matches the one used in Parse, so two keys that differ only in case
        // count as different in every table.
        var all = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        // Each file is parsed whole before its keys are merged. Parse already rejects a key
        // repeated within one file, so a clash found here is with the fixed table or with an
        // earlier file of the list. Refusing it matters because lookUp would otherwise return the
        // fixed table's text and leave the later one unreachable. No entry count is demanded of
        // these files, so entries can be added without touching a number, and an empty array is
        // accepted.
        foreach (var file in kMoreTables)
            foreach (var (key, texts) in Parse(ContentTable.ReadEmbedded(file), file, expectedKeys: null, kMoreTableColumns))
                if (dictLocalizedMessages.ContainsKey(key) || !all.TryAdd(key, texts))
                    throw new InvalidDataException($"{file}: the key {key} is already used by another table.");
        // The wrapper does not copy; it keeps callers from changing the dictionary that all later
        // lookups share. The first failure above leaves this line unreached, so a partly merged
        // set is never published.
        return new ReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>(all);
    }

    /// <summary>
    /// Reads a message table: a JSON array of entries {"key", "ES", "VAL", "GAL", "EU", "EN"} (or the
    /// given columns), properties in that order, all texts. Throws <see cref="InvalidDataException"/>
    /// naming the file and the entry.
    /// </summary>
    internal static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Parse(string json, string fileName, int? expectedKeys,
        IReadOnlyList<string>? columns = null)
    {
        // The document is disposed on leaving this block, after which its elements can no longer
        // be read. That does no harm to the result, because GetString produces ordinary strings
        // and no JsonElement is stored in the returned dictionaries.
        using (var document = ContentTable.ParseJson(json, fileName))
        {
            // Checked first because EnumerateArray throws a less helpful exception on anything but
            // an array, without the file name.
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{fileName}: expected an array of entries, found {document.RootElement.ValueKind}.");

            // The exact property list every entry must have. With no columns given it is key, ES,
            // VAL, GAL, EU, EN; with kMoreTableColumns it is key, ES, VAL, EN. Putting "key" in
            // front here is what lets the loop below skip one property and treat the rest as
            // texts.
            string[] expectedProperties = ["key", .. columns ?? kLanguageColumns];
            // An ordered dictionary keeps the entries in file order when enumerated, which the
            // description of dictLocalizedMessages promises. A plain Dictionary gives no such
            // guarantee.
            var messages = new OrderedDictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
            var index = 0;
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                // Raised before it is used, so the entry numbers in error texts start at 1: the
                // first element of the array is "entry 1".
                index++;
                // Location text shared by all errors about this entry. It starts with the number
                // alone and gains the key once that has been read, for example "messages.json:
                // entry 3 (someKey)".
                var where = $"{fileName}: entry {index}";
                // Must come before the property calls below, which throw on an element that is not
                // an object, such as a stray null or text in the array.
                if (entry.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{where}: expected an object, found {entry.ValueKind}.");

                // Held as a list because it is walked twice, once for the names and once for the
                // texts. Enumerating the object also keeps repeated property names, which the name
                // check below then rejects.
                var properties = entry.EnumerateObject().ToList();
                // The key is read before the property names are checked so that the errors that
                // follow can name the entry. A key that is absent, not a string, or empty stops
                // the load here. The test on ValueKind has to precede GetString, which throws on a
                // number or an object.
                if (entry.TryGetProperty("key", out var keyElement) && keyElement.ValueKind == JsonValueKind.String
                    && !string.IsNullOrEmpty(keyElement.GetString()))
                    where += $" ({keyElement.GetString()})";
                else
                    throw new InvalidDataException($"{where}: has no key text.");

                var names = properties.Select(p => p.Name).ToArray();
                // Compares number, order, spelling and case in one go. An entry of the fixed table
                // holding only key, ES, VAL, EN fails here, as does one with EN before EU, or one
                // with an extra property. Once this passes, "key" is known to be the first
                // property and to occur once, so keyElement is the value of that first property.
                if (!names.SequenceEqual(expectedProperties, StringComparer.Ordinal))
                    throw new InvalidDataException(
                        $"{where}: expected the properties {string.Join(", ", expectedProperties)} in this order, found {string.Join(", ", names)}.");

                // Keeps the languages in column order, in the same way as the entries.
                var texts = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                // Skips "key", which the check above has pinned to the first place; what remains
                // is one property per language column.
                foreach (var property in properties.Skip(1))
                {
                    // Rejects null, numbers and nested values, so a language with no translation
                    // cannot be written as null. An empty string is accepted and later reads the
                    // same as a missing text.
                    if (property.Value.ValueKind != JsonValueKind.String)
                        throw new InvalidDataException($"{where}: the {property.Name} text is {property.Value.ValueKind}, not a text.");
                    // GetString returns null only for a JSON null, which the check above has
                    // excluded; this is what justifies the null-forgiving mark.
                    texts.Add(property.Name, property.Value.GetString()!);
                }

                var key = keyElement.GetString()!;
                // TryAdd leaves the earlier entry in place and returns false on a repeated key,
                // which lets the error name the later entry by number instead of silently keeping
                // one of the two.
                if (!messages.TryAdd(key, new ReadOnlyDictionary<string, string>(texts)))
                    throw new InvalidDataException($"{where}: the key is already used by an earlier entry.");
            }

            // Runs only when a count was passed, as for the fixed table. Repeated keys have
            // already thrown by now, so messages.Count equals the number of array elements. A
            // fixed table with one entry lost gives "messages.json: expected 228 entries, found
            // 227."
            if (expectedKeys is int expected && messages.Count != expected)
                throw new InvalidDataException($"{fileName}: expected {expectedKeys} entries, found {messages.Count}.");
            // Wrapped like the inner dictionaries, so neither the set of keys nor the texts of an
            // entry can be changed through the result.
            return new ReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>(messages);
        }
    }
}
