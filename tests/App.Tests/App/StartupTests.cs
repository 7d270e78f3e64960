/*
 * Boots the whole app without a window and follows it from Loading to Main, checking the log
 * order, the languages it settles on and the fade of the cover. The app language comes from the
 * AppRun argument, the content language from LanguageSelected in preferences.json. AppRun boots in
 * its constructor, so a test that needs a saved file writes it first.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

public class StartupTests
{
    private static List<string> Infos(AppRun run) => run.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();

    [Fact]
    public void A_first_run_in_lower_case_spanish_fixes_the_languages_and_fades_to_main()
    {
        using var run = new AppRun(language: "es");
        Assert.Equal("Loading", run.SceneName);
        // The checks at 0.4 s and 0.6 s bracket the half second that Loading stays up.
        run.Wait(0.4f);
        Assert.Equal("Loading", run.SceneName);
        run.Wait(0.2f);
        Assert.Equal("Main", run.SceneName);
        var infos = Infos(run);
        int a = infos.IndexOf("Cambio de escena. Fade In...");
        int b = infos.IndexOf("Cambio de escena...Main");
        int c = infos.IndexOf("Cargando la siguiente escena...");
        // IndexOf gives -1 for a missing message, so a >= 0 together with the rising order proves
        // that all three were logged.
        Assert.True(a >= 0 && a < b && b < c);
        Assert.Equal("ES", GameState.Instance.Language);
        Assert.Equal("ES", GameState.Instance.ActiveUserLanguaje);
        var prefs = new Preferences(Path.Combine(run.DataFolder, "preferences.json"), run.Log);
        Assert.Equal("ES", prefs.GetString("key_language"));
    }

    /// <summary>
    /// Each row is app language, saved language, expected content language. EN and CAT are kept, a
    /// missing value falls back to the app language, and a saved ES or VAL gives way when the app
    /// runs in the other one.
    /// </summary>
    [Theory]
    [InlineData("ES", "EN", "EN")]
    [InlineData("val", "EN", "EN")]
    [InlineData("VAL", null, "VAL")]
    [InlineData("VAL", "VAL", "VAL")]
    [InlineData("VAL", "CAT", "CAT")]
    // A folder kept from the other language's build: its language is not ours to show.
    [InlineData("VAL", "ES", "VAL")]
    [InlineData("ES", "VAL", "ES")]
    public void A_later_run_restores_the_saved_content_language(string appLanguage, string? saved, string expected)
    {
        var data = Directory.CreateTempSubdirectory("menuts-app-").FullName;
        if (saved != null) File.WriteAllText(Path.Combine(data, "preferences.json"), $"{{\"LanguageSelected\": \"{saved}\"}}");
        using var run = new AppRun(language: appLanguage, dataFolder: data);
        run.Wait(0.1f);
        Assert.Equal(appLanguage.ToUpperInvariant(), GameState.Instance.Language);
        Assert.Equal(expected, GameState.Instance.ActiveUserLanguaje);
    }

    [Fact]
    public void The_arrival_cover_fades_from_opaque_to_clear_in_half_a_second()
    {
        using var run = new AppRun();
        while (run.SceneName != "Main") run.Host.StepFrame();
        var cover = run.Find("FadeScene").GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, cover.Alpha);
        int frames = 0;
        // The cap of 100 frames ends the loop if the fade sticks, and the count check then fails.
        while (cover.Alpha > 0f && frames < 100) { run.Host.StepFrame(); frames++; }
        // 30 frames at 60 a second are the half second.
        Assert.Equal(30, frames);
    }

    [Fact]
    public void A_corrupt_preferences_file_still_starts_in_the_app_language()
    {
        var data = Directory.CreateTempSubdirectory("menuts-app-").FullName;
        // The JSON stops after the colon and cannot be parsed, so the app logs one error and
        // carries on as if nothing had been saved.
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"LanguageSelected\": ");
        using var run = new AppRun(language: "VAL", dataFolder: data);
        run.Wait(0.6f);
        Assert.Equal("Main", run.SceneName);
        Assert.Equal("VAL", GameState.Instance.ActiveUserLanguaje);
        Assert.Single(run.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("preferences"));
    }
}
