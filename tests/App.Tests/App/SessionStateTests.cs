/*
 * Checks the session's single GameState, the saving of its language, and the colour schemes that
 * Utils looks up by key. GameState is reached through a static Instance that outlives a test, so
 * the tests using it reset it at both ends, after making the TestEngine whose log and data folder
 * they read.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

public class SessionStateTests
{
    [Fact]
    public void The_first_instance_starts_with_its_defaults_and_a_second_is_refused()
    {
        using var t = new TestEngine();
        GameState.Reset();
        var first = GameState.Instance;
        Assert.Equal("EN", first.Language);
        Assert.Equal(1, first.CurrentLevelSelected);
        Assert.Equal(0, first.ActiveUserAge);
        Assert.Null(first.ActiveUserLanguaje);
        Assert.Same(first, GameState.Instance);
        // The constructor itself does the refusing: it logs an error instead of throwing, and
        // Instance stays the first object.
        _ = new GameState();
        Assert.Same(first, GameState.Instance);
        Assert.Contains(t.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Cannot have two instances of singleton. Self destruction in 3...");
        Assert.Single(t.Engine.Log.Entries, e => e.Message == "Init GAMESTATE*********");
        GameState.Reset();
    }

    [Fact]
    public void Setting_the_app_language_saves_it_at_once()
    {
        using var t = new TestEngine();
        GameState.Reset();
        GameState.Instance.Language = "VAL";
        // A second Preferences object reads the file from disk, so the value cannot come from
        // memory. No frame is stepped in between, which is what "at once" means here.
        var saved = new Preferences(Path.Combine(t.DataFolder, "preferences.json"), t.Engine.Log);
        Assert.Equal("VAL", saved.GetString("key_language"));
        GameState.Reset();
    }

    /// <summary>
    /// The numbers are four RGB triples: top bar, bottom bar, font, buttons. Home uses 151, 113,
    /// 169 for both font and buttons.
    /// </summary>
    [Theory]
    [InlineData("Level1", 245, 228, 78, 253, 248, 210, 151, 113, 169, 132, 125, 45)]
    [InlineData("Level2", 153, 216, 249, 228, 245, 253, 246, 166, 11, 0, 172, 240)]
    [InlineData("Home", 245, 228, 78, 253, 248, 210, 151, 113, 169, 151, 113, 169)]
    public void Colour_schemes_hold_the_level_colours(string key, int r1, int g1, int b1, int r2, int g2, int b2, int r3, int g3, int b3, int r4, int g4, int b4)
    {
        var s = Utils.getColorSchemeForKey(key);
        Assert.Equal(Color.FromBytes(r1, g1, b1), s.colorTopBar);
        Assert.Equal(Color.FromBytes(r2, g2, b2), s.colorBottomBar);
        Assert.Equal(Color.FromBytes(r3, g3, b3), s.colorFont);
        Assert.Equal(Color.FromBytes(r4, g4, b4), s.colorForButtons);
    }

    /// <summary>
    /// Keys are case-sensitive, so "level1" misses although "Level1" exists, and null gives the
    /// same result as an unknown key.
    /// </summary>
    [Theory]
    [InlineData("Level3")]
    [InlineData("")]
    [InlineData("level1")]
    [InlineData(null)]
    public void A_key_without_a_scheme_gives_four_transparent_blacks(string? key)
    {
        var s = Utils.getColorSchemeForKey(key!);
        var clear = new Color(0, 0, 0, 0);
        Assert.Equal(new[] { clear, clear, clear, clear }, new[] { s.colorTopBar, s.colorBottomBar, s.colorFont, s.colorForButtons });
    }
}
