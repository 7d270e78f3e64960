/*
 * Checks that text lookups give the right cell of the message table and the empty text for
 * whatever does not match. One lookup takes the language from GameState.Instance.Language, the
 * other is handed it by name, and the two treat CAT differently: the first answers with the empty
 * text, the second reads the VAL column. The language lives in shared state, so the constructor
 * and Dispose both reset it, and a language set in one case cannot reach the next.
 */
namespace Menuts.App.Tests.Localization;

/// <summary>Both lookups, with the app language taken from the session state.</summary>
public sealed class LookupTests : IDisposable
{
    private readonly TestEngine engine = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine already exists when the state is
    /// reset.
    /// </summary>
    public LookupTests() => GameState.Reset();

    public void Dispose()
    {
        GameState.Reset();
        engine.Dispose();
    }

    /// <summary>
    /// Codes and keys are matched by case, hence the empty text for "es" and "kcancelar". A
    /// placeholder such as GA or VA is returned as it stands, with no fallback to Spanish.
    /// </summary>
    [Theory]
    [InlineData("ES", "kCancelar", "Terminar")]
    [InlineData("VAL", "kCancelar", "Fet")]
    [InlineData("EN", "kCancelar", "EN")]
    [InlineData("GAL", "kCancelar", "GA")]
    [InlineData("VAL", "kLevel", "VA")]
    [InlineData("CAT", "kCancelar", "")]
    [InlineData("CAT", "kMenuJuegosSombras", "")]
    [InlineData("es", "kCancelar", "")]
    [InlineData("FR", "kCancelar", "")]
    [InlineData("", "kCancelar", "")]
    [InlineData("ES", "kHabitosTitleForAge1_7", "")]
    [InlineData("ES", "kcancelar", "")]
    [InlineData("ES", "kNoSuchKey", "")]
    [InlineData("ES", "", "")]
    public void In_the_app_language(string appLanguage, string key, string expected)
    {
        GameState.Instance.Language = appLanguage;
        Assert.Equal(expected, LocalizedMessages.getLocalizedMessageForKey(key));
    }

    [Fact]
    public void Follows_the_app_language_when_it_changes()
    {
        // The same key is read twice, so an answer remembered by key alone would fail the second
        // check.
        GameState.Instance.Language = "ES";
        Assert.Equal("Terminar", LocalizedMessages.getLocalizedMessageForKey("kCancelar"));
        GameState.Instance.Language = "VAL";
        Assert.Equal("Fet", LocalizedMessages.getLocalizedMessageForKey("kCancelar"));
    }

    [Fact]
    public void A_null_key_gives_the_empty_text()
    {
        GameState.Instance.Language = "ES";
        Assert.Equal("", LocalizedMessages.getLocalizedMessageForKey(null));
        Assert.Equal("", LocalizedMessages.getLocalizedMessageForKeyAndLanguage(null, "ES"));
        Assert.Equal("", LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kCancelar", null));
    }

    /// <summary>
    /// CAT goes through to the VAL column even where that holds a placeholder, as kLevel shows.
    /// Keys are not trimmed: "kCancelar " with its trailing space finds nothing.
    /// </summary>
    [Theory]
    [InlineData("kMenuJuegosSombras", "CAT", "ombres")]
    [InlineData("kMenuJuegosSombras", "VAL", "ombres")]
    [InlineData("kMenuJuegosSombras", "EN", "shadows")]
    [InlineData("kLevel", "VAL", "VA")]
    [InlineData("kLevel", "CAT", "VA")]
    [InlineData("kLevel", "EN", "EN")]
    [InlineData("kLevel", "EU", "EU")]
    [InlineData("kCancionTitle2_10", "EN", "Sin traducción")]
    [InlineData("kCancionTitle1_6", "EN", "Sin traducción")]
    [InlineData("kVideos", "GAL", "Videos")]
    [InlineData("kCargando", "EN", "colors")]
    [InlineData("kBitsNamesForAge1_1", "ES", "Babi")]
    [InlineData("kHabitosTitleForAge2_48", "ES", "")]
    [InlineData("kCancelar", "cat", "")]
    [InlineData("kCancelar", "Val", "")]
    [InlineData("kCancelar", "FR", "")]
    [InlineData("KCancelar", "ES", "")]
    [InlineData("kCancelar ", "ES", "")]
    [InlineData("kNoSuchKey", "CAT", "")]
    public void In_a_named_language(string key, string language, string expected)
    {
        Assert.Equal(expected, LocalizedMessages.getLocalizedMessageForKeyAndLanguage(key, language));
    }

    [Fact]
    public void CAT_reads_the_VAL_column_for_every_key()
    {
        Assert.All(LocalizedMessages.dictLocalizedMessages, e =>
            Assert.Equal(e.Value["VAL"], LocalizedMessages.getLocalizedMessageForKeyAndLanguage(e.Key, "CAT")));
    }

    [Theory]
    [InlineData("kInteractivos", "interactivos", "interactius")]
    [InlineData("kMimos", "juegos de regazo", "jocs de falda")]
    [InlineData("kVideoCuentos", "videocuentos", "videocontes")]
    [InlineData("kCanciones", "canciones", "cançons")]
    [InlineData("kHabitos", "hábitos", "hàbits")]
    [InlineData("kBits", "bits", "bits")]
    public void Menu_labels_in_both_app_languages(string key, string es, string val)
    {
        // kBits reads the same in both languages, so only the other rows can show that the switch
        // took effect.
        GameState.Instance.Language = "ES";
        Assert.Equal(es, LocalizedMessages.getLocalizedMessageForKey(key));
        GameState.Instance.Language = "VAL";
        Assert.Equal(val, LocalizedMessages.getLocalizedMessageForKey(key));
    }
}
