/*
 * Guards the contents of the message table against accidental edits: the order of keys and
 * columns, where placeholders may stand, exact wording, and the characters in use. Most checks go
 * through Cell, which reads one text, or KeysWhere, which lists the keys whose text in a language
 * equals a given one. The expected key lists come from ExpectedKeys, so a change to the table
 * usually needs a matching change there or in the rows below. The last tests tie the flash cards
 * to their picture list and hold the additional tables to similar rules.
 */
using System.Reflection;
using System.Text.Json;

namespace Menuts.App.Tests.Localization;

/// <summary>The shipped table: its keys, columns, placeholders and the texts every screen relies on.</summary>
public class MessageTableTests
{
    private static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Table => LocalizedMessages.dictLocalizedMessages;

    /// <summary>
    /// Both indexers throw on an unknown key or column, so a misspelt name fails the test instead
    /// of comparing with an empty text.
    /// </summary>
    private static string Cell(string key, string language) => Table[key][language];

    /// <summary>
    /// Compares the whole cell, not a part of it, and yields keys in the order the table enumerates
    /// them. Callers compare the result with ordered lists, so a moved row can fail them as well as
    /// a changed text.
    /// </summary>
    private static IEnumerable<string> KeysWhere(string language, string text) =>
        Table.Where(e => e.Value[language] == text).Select(e => e.Key);

    [Fact]
    public void Holds_the_228_keys_in_table_order_each_with_the_five_columns_in_order()
    {
        // The number is written out here and not taken from ExpectedKeys, so a row dropped from
        // both the table and the list still fails.
        Assert.Equal(228, Table.Count);
        Assert.Equal(ExpectedKeys.TableOrder, Table.Keys);
        Assert.All(Table, e => Assert.Equal(["ES", "VAL", "GAL", "EU", "EN"], e.Value.Keys));
    }

    [Fact]
    public void The_VAL_placeholder_stands_in_exactly_three_cells()
    {
        // The colours game's star instruction is read to children, so it has its Valencian text.
        Assert.Equal(["kLevel", "kImagenes", "kKaraoke"], KeysWhere("VAL", "VA"));
    }

    [Fact]
    public void The_EN_placeholder_stands_for_the_general_labels_video_titles_and_habit_titles()
    {
        // The groups are joined in the order their rows have in the table, because KeysWhere
        // answers in that order. kVideos is left out since its English cell reads "Videos".
        string[] expected =
        [
            .. ExpectedKeys.FirstGeneralLabels.Where(k => k != "kVideos"),
            .. ExpectedKeys.VideoTitles,
            .. ExpectedKeys.HabitTitles,
        ];
        Assert.Equal(expected, KeysWhere("EN", "EN"));
    }

    [Fact]
    public void Songs_six_and_on_have_no_English_title_and_songs_one_to_five_have_their_own()
    {
        Assert.Equal(ExpectedKeys.UntranslatedSongTitles, KeysWhere("EN", "Sin traducción"));

        // Ten titles, five for each age. They must differ from one another as well as from the
        // placeholders, so a title copied into two rows fails.
        var english = ExpectedKeys.Range("kCancionTitle1_", 1, 5).Concat(ExpectedKeys.Range("kCancionTitle2_", 1, 5))
            .Select(k => Cell(k, "EN")).ToList();
        Assert.DoesNotContain(english, t => t is "EN" or "Sin traducción" or "");
        Assert.Equal(english.Count, english.Distinct().Count());
    }

    [Fact]
    public void GAL_and_EU_hold_their_placeholders_except_the_videos_label()
    {
        // With 228 keys in the table, this expects 227 placeholder cells in each of the two
        // columns. Filling in a single GAL or EU text therefore fails here until the expectation
        // is changed too.
        Assert.Equal(Table.Keys.Where(k => k != "kVideos"), KeysWhere("GAL", "GA"));
        Assert.Equal(Table.Keys.Where(k => k != "kVideos"), KeysWhere("EU", "EU"));
        Assert.Equal(("Videos", "Videos", "Videos"), (Cell("kVideos", "GAL"), Cell("kVideos", "EU"), Cell("kVideos", "EN")));
    }

    [Fact]
    public void Colors_fills_the_English_cells_of_loading_credits_and_video_credit_besides_its_card_and_menu_titles()
    {
        // Only cells that are exactly "colors" count; a longer English sentence containing the
        // word is not listed.
        Assert.Equal(["kColoresCardTitle", "kMenuJuegosColores", "kVideosInfo", "kCreditos", "kCargando"], KeysWhere("EN", "colors"));
    }

    [Fact]
    public void Spanish_and_Valencian_are_complete_but_for_the_four_placeholders()
    {
        Assert.All(Table, e =>
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Value["ES"]), e.Key);
            // The Spanish text is looked for as a whole among the placeholders, so a sentence that
            // merely contains "EN" passes. The VAL and EN columns are only checked for blanks,
            // because placeholders are allowed there.
            Assert.DoesNotContain(e.Value["ES"], new[] { "VA", "GA", "EU", "EN", "Sin traducción" });
            Assert.False(string.IsNullOrWhiteSpace(e.Value["VAL"]), e.Key);
            Assert.False(string.IsNullOrWhiteSpace(e.Value["EN"]), e.Key);
        });
    }

    [Theory]
    [InlineData("kCancelar", "Terminar", "Fet", "EN")]
    [InlineData("kConoceLibros", "Conoce el proyecto", "Coneix el projecte", "EN")]
    [InlineData("kInfo", "Información", "Informació", "EN")]
    [InlineData("kAnyo", "año", "any", "EN")]
    [InlineData("kAnyos", "años", "anys", "EN")]
    [InlineData("kLevel", "Nivel", "VA", "EN")]
    [InlineData("kMimos", "juegos de regazo", "jocs de falda", "EN")]
    [InlineData("kInteractivos", "interactivos", "interactius", "EN")]
    [InlineData("kVideoCuentos", "videocuentos", "videocontes", "EN")]
    [InlineData("kCanciones", "canciones", "cançons", "EN")]
    [InlineData("kHabitos", "hábitos", "hàbits", "EN")]
    [InlineData("kBits", "bits", "bits", "EN")]
    [InlineData("kImagenes", "Imágenes", "VA", "EN")]
    [InlineData("kKaraoke", "Karaoke", "VA", "EN")]
    [InlineData("kOraciones", "canciones", "cançons", "EN")]
    [InlineData("kReproduccionContinua", "reproducción continua", "reproducció contínua", "EN")]
    [InlineData("kVideos", "juegos de regazo", "jocs de falda", "Videos")]
    [InlineData("kBorrarVideos", "Borrar vídeos", "Esborra els vídeos", "EN")]
    [InlineData("kBorrarVideo", "Borrar vídeo", "Esborra el vídeo", "EN")]
    [InlineData("kDescargarVideos", "Descargar vídeo", "Descarrega el vídeo", "EN")]
    [InlineData("kSinInternet", "Sin conexión a Internet.", "Sense connexió a Internet.", "EN")]
    [InlineData("kSinConexion", "Se ha perdido la conexión.", "Sense connexió.", "EN")]
    [InlineData("kCargando", "Cargando", "Carregant", "colors")]
    [InlineData("kMenuJuegosColores", "colores", "colors", "colors")]
    [InlineData("kMenuJuegosFormas", "formas", "formes", "shapes")]
    [InlineData("kMenuJuegosSituacion", "situación", "situació", "position")]
    [InlineData("kMenuJuegosSombras", "sombras", "ombres", "shadows")]
    [InlineData("kMenuJuegosVocabulario", "vocabulario", "vocabulari", "vocabulary")]
    [InlineData("kMenuJuegosEmociones", "emociones", "emocions", "emotions")]
    [InlineData("kColoresCardTitle", "colores", "colors", "colors")]
    [InlineData("kBitsNamesForAge1_1", "Babi", "Bata", "Smock")]
    [InlineData("kColoresInfoItem1", "Elige el amarillo para colorear el carrito.", "Tria el groc per acolorir el carro de la compra.", "Pick the yellow crayon to color the shopping cart.")]
    [InlineData("kSituacion105", "Coloca el perro detrás del árbol.", "Posa el gos darrere l'arbre.", "Put the dog behind the tree.")]
    [InlineData("kSituacion106", null, null, "Put the cat in front of the tree.")]
    [InlineData("kSituacionDescription", "Lleva cada animal al lugar que se indica.", "Acompanya cada animal al lloc que s'indica.", "Drag each animal to the place indicated.")]
    public void Given_rows_read_exactly(string key, string? es, string? val, string en)
    {
        // A null in the row leaves that column unchecked: kSituacion106 pins only its English
        // text. The English column is compared for every row.
        if (es != null) Assert.Equal(es, Cell(key, "ES"));
        if (val != null) Assert.Equal(val, Cell(key, "VAL"));
        Assert.Equal(en, Cell(key, "EN"));
    }

    // ASCII and the letters and marks of Spanish and Catalan: what the app's fonts draw.
    private const string kDrawableBeyondAscii = "áàéèíïóòúüñçÁÀÉÈÍÏÓÒÚÜÑÇ·¿¡«»’“”…–—\n";

    [Fact]
    public void Every_text_uses_only_characters_the_fonts_draw()
    {
        // Passes the range from space to tilde plus the listed extras, among them the line break;
        // a tab would be reported. An "ã" in the Spanish cell of kCargando would read "kCargando
        // ES: U+00E3". Characters are taken as UTF-16 units, so a symbol above U+FFFF shows up as
        // two surrogate values.
        var undrawable =
            from e in Table
            from column in e.Value
            from ch in column.Value
            where (ch < ' ' || ch > '~') && !kDrawableBeyondAscii.Contains(ch)
            select $"{e.Key} {column.Key}: U+{(int)ch:X4}";
        Assert.Empty(undrawable.Distinct());
    }

    [Theory]
    [InlineData("ES", "política de privacidad")]
    [InlineData("VAL", "política de privadesa")]
    public void Credits_are_balanced_rich_text_that_ends_on_the_privacy_line(string language, string privacy)
    {
        var credits = Cell("kCreditos", language);
        // The balance check happens inside this call, which fails the test on a wrong tag; the set
        // it returns only tells which tags occurred.
        var tags = RichText.CheckBalanced(credits);

        Assert.Contains("b", tags);
        Assert.Contains("i", tags);
        if (language == "VAL") Assert.Contains("u", tags);
        // The text after the last line break must hold the privacy words. A line break added at
        // the very end would leave an empty last piece and fail.
        Assert.Contains(privacy, credits.Split('\n')[^1]);
    }

    [Theory]
    [InlineData("ES")]
    [InlineData("VAL")]
    public void Credits_name_every_third_party_work_with_its_licence(string language)
    {
        // The names are matched by case and as written, so "CC BY-SA 4.0" needs its exact spaces
        // and hyphen. Adding a third-party work to the credits calls for adding its name here, or
        // its later loss goes unnoticed.
        var credits = Cell("kCreditos", language);
        foreach (var needed in new[] { "OpenMoji", "CC BY-SA 4.0", "Fredoka", "Nunito", "SIL Open Font License", "eSpeak NG", "FFmpeg",
                     "Raylib", "zlib", "LibVLC", "SQLite", ".NET", "MIT" })
            Assert.Contains(needed, credits);
    }

    // The app is ours as a team: the credits and the video line name no people and no invented studio.
    [Theory]
    [InlineData("ES", "el equipo de Menuts")]
    [InlineData("VAL", "l'equip de Menuts")]
    public void Credits_name_the_team_and_no_one_else(string language, string team)
    {
        var credits = Cell("kCreditos", language);
        Assert.Contains(team, credits);
        Assert.Contains(team, Cell("kVideosInfo", language));
        // Both languages are checked against the whole list, so a Spanish phrase left in the
        // Valencian credits fails as well.
        foreach (var invented in new[] { "Taller", "Familia ", "Família ", "Escuela infantil", "Escola infantil", "Dirección\n", "Direcció" })
            Assert.DoesNotContain(invented, credits);
    }

    [Theory]
    [InlineData("ES", "amarillo", "azul", "rojo", "verde", "Elige el {0} para colorear ")]
    [InlineData("VAL", "groc", "blau", "roig", "verd", "Tria el {0} per acolorir ")]
    [InlineData("EN", "yellow", "blue", "red", "green", "Pick the {0} crayon to color the ")]
    public void Colour_instructions_ask_for_yellow_blue_red_green_in_turn(string language, string yellow, string blue, string red, string green, string form)
    {
        // The colour follows from the item number: item 1 gives index 0, yellow; item 6 gives 5 %
        // 4 = 1, blue; item 24 gives 23 % 4 = 3, green.
        string[] order = [yellow, blue, red, green];
        for (var n = 1; n <= 24; n++)
        {
            var text = Cell("kColoresInfoItem" + n, language);
            // A placeholder has no colour to check. Skipping it does not shift the turn, since the
            // colour is worked out from n and not from the texts read so far.
            if (text == "VA") continue;
            Assert.StartsWith(string.Format(form, order[(n - 1) % 4]), text);
        }
    }

    [Fact]
    public void Each_situation_set_places_six_different_animals()
    {
        // Both ends are included, so there are 18 keys and three sets: 105 to 110, 111 to 116 and
        // 117 to 122. An animal may return in another set, but not within its own.
        var keys = ExpectedKeys.Range("kSituacion", 105, 122).ToArray();
        foreach (var set in keys.Chunk(6))
        {
            // "Put the <animal> ..." names the animal in its third word.
            var animals = set.Select(k => Cell(k, "EN").Split(' ')[2]).ToList();
            Assert.Equal(6, animals.Distinct().Count());
        }
    }

    [Theory]
    [InlineData(1, 24)]
    [InlineData(2, 48)]
    public void Flash_cards_of_an_age_have_different_names_and_an_intended_picture(int age, int count)
    {
        // Names must differ within one age and one language; the same name in both ages is not
        // refused.
        var keys = ExpectedKeys.Range($"kBitsNamesForAge{age}_", 1, count).ToList();
        foreach (var language in new[] { "ES", "VAL", "EN" })
            Assert.Equal(count, keys.Select(k => Cell(k, language)).Distinct().Count());

        // A card's "emoji" is tried first, and "drawn" is read only when there is none; a card
        // with neither fails and is named by its key. Codes are groups of four or five capital hex
        // digits joined by hyphens: "1F44B-1F3FD" passes, "1f44b" does not.
        var pictures = BitsPictures();
        // An OpenMoji code (with its skin tone, where it has one), or a picture we draw ourselves.
        Assert.All(keys, k => Assert.True(
            pictures[k].TryGetProperty("emoji", out var code) ? System.Text.RegularExpressions.Regex.IsMatch(code.GetString()!, "^[0-9A-F]{4,5}(-[0-9A-F]{4,5})*$")
                : pictures[k].TryGetProperty("drawn", out var drawn) && drawn.GetString()!.Length > 0, k));
    }

    [Fact]
    public void The_picture_list_covers_exactly_the_flash_cards()
    {
        // Catches both a card without a picture and a picture left behind after its card was
        // removed or renamed.
        Assert.Equal(ExpectedKeys.FlashCardNames, BitsPictures().Keys);
    }

    /// <summary>
    /// Reads the list embedded in the assembly that holds LocalizedMessages, and parses it anew on
    /// each call, so callers keep the result in a local. If the resource is not embedded under this
    /// exact name the stream is null and the deserialiser throws.
    /// </summary>
    private static Dictionary<string, JsonElement> BitsPictures()
    {
        using var stream = typeof(LocalizedMessages).Assembly.GetManifestResourceStream("Menuts.Data.bits-pictures.json")!;
        return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(stream)!;
    }

    [Fact]
    public void The_other_tables_hold_each_of_their_keys_in_Spanish_Valencian_and_English_and_are_looked_up_like_the_fixed_one()
    {
        Assert.Contains(AppMessages.kBitsSinConexion, LocalizedMessages.dictMoreMessages.Keys);
        Assert.All(LocalizedMessages.dictMoreMessages, e =>
        {
            // These rows have no GAL or EU column, unlike the fixed table.
            Assert.Equal(["ES", "VAL", "EN"], e.Value.Keys);
            foreach (var language in new[] { "ES", "VAL", "EN" })
                Assert.DoesNotContain(e.Value[language], new[] { "", "VA", "EN", "Sin traducción" });
            // A key present in both tables would make the answer depend on which one is searched
            // first.
            Assert.False(Table.ContainsKey(e.Key), e.Key);
        });
        // Asking for CAT shows that the step from CAT to the VAL column works for these tables
        // too, and that the ordinary lookup finds their keys.
        Assert.Equal("Les imatges arribaran quan hi haja connexió.", LocalizedMessages.getLocalizedMessageForKeyAndLanguage(AppMessages.kBitsSinConexion, "CAT"));
    }
}
