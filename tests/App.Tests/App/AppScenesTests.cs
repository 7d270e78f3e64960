namespace Menuts.App.Tests;

/// <summary>The one list of screens that the scene registry and both menus read.</summary>
public class AppScenesTests
{
    [Fact]
    public void Scene_names_are_unique_so_no_screen_hides_another()
    {
        var names = AppScenes.All.Select(a => a.Scene).ToList();
        Assert.Equal(names.Distinct(StringComparer.Ordinal), names);
    }

    [Fact]
    public void Every_screen_on_a_menu_has_a_title_in_each_language_and_a_tile()
    {
        foreach (var a in AppScenes.Sections.Concat(AppScenes.Games))
        {
            foreach (var language in new[] { "ES", "CAT", "EN" })
                Assert.False(string.IsNullOrWhiteSpace(a.TitleIn(language)), $"{a.Scene} has no {language} title");
            Assert.False(string.IsNullOrEmpty(a.TileFor(1)), a.Scene);
            Assert.False(string.IsNullOrEmpty(a.TileFor(2)), a.Scene);
        }
    }

    [Fact]
    public void A_record_titled_on_its_own_reads_Valencian_for_the_games_CAT_and_falls_back_to_its_key()
    {
        var own = new Activity("Burbujas", _ => { })
        {
            TitleKey = LocalizedMessages.kMenuJuegosColores,
            Titles = new Dictionary<string, string> { ["ES"] = "burbujas", ["VAL"] = "bombolles" },
        };
        Assert.Equal("burbujas", own.TitleIn("ES"));
        Assert.Equal("bombolles", own.TitleIn("CAT"));
        Assert.Equal("colors", own.TitleIn("EN"));
    }
}
