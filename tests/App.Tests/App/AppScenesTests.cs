/*
 * Checks the activity table that the scene registry and the menus share, and the sizing of the
 * games grid. The first two tests walk the real table, so a newly added screen is covered without
 * touching them. The third builds a record by hand to pin the title lookup by itself. The last
 * runs the tile fitting on a bare container in a test engine and checks the resulting geometry.
 */
using System.Numerics;
using Menuts.Platform;
using Menuts.Testing;

namespace Menuts.App.Tests;

/// <summary>The one list of screens that the scene registry and both menus read.</summary>
public class AppScenesTests
{
    [Fact]
    public void Scene_names_are_unique_so_no_screen_hides_another()
    {
        var names = AppScenes.All.Select(a => a.Scene).ToList();
        // Distinct keeps first occurrences in order, so the sequences match only when no name
        // repeats; ordinal comparison treats names differing in case as different.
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
        // Titles has no EN entry, so this text has to come through TitleKey.
        Assert.Equal("colors", own.TitleIn("EN"));
    }

    // Adding a game must not push the tiles off the menu: more than six take more columns and shrink.
    [Theory]
    [InlineData(6, 3, 1f)]
    [InlineData(7, 4, 0.76f)]
    [InlineData(8, 4, 0.76f)]
    [InlineData(10, 5, 0.62f)]
    public void The_games_grid_holds_every_tile_inside_its_area(int games, int columns, float atMost)
    {
        using var t = new TestEngine();
        var area = new Vector2(1800, 1140);
        var container = t.Add("containerItems", size: area);
        var grid = container.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(560, 540);
        grid.CellSpacing = new Vector2(50, 50);
        CardsMenuScene.FitTiles(grid, games);
        Assert.Equal(columns, grid.Columns);
        float scale = container.LocalScale.X;
        Assert.True(scale <= atMost, $"scale {scale}");
        // Division rounded up: 7 games in 4 columns give (7 + 3) / 4 = 2 rows.
        int rows = (games + columns - 1) / columns;
        // A tile plus its gap is 610 by 590, and the last gap is dropped. Four columns span 2390,
        // so fitting 1800 needs a scale near 0.753, hence the 0.76 limit.
        Assert.True((columns * 610 - 50) * scale <= area.X + 0.5f && (rows * 590 - 50) * scale <= area.Y + 0.5f);
        Assert.True(scale > 0.5f, "tiles too small to tap");
    }
}
