/*
 * Drives a whole visit, from the credits through a menu to the audio buttons in Bits, and fails if
 * any error was logged on the way, for both languages and both ages.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

public class CatalogueCoverageTests
{
    [Theory]
    [InlineData("ES", 1)]
    [InlineData("ES", 2)]
    [InlineData("VAL", 1)]
    [InlineData("VAL", 2)]
    public void Every_picture_and_sound_a_visit_asks_for_is_in_the_catalogue(string language, int age)
    {
        using var run = new AppRun(language: language);
        run.Wait(1.5f);
        run.Host.Tap("btnInfo"); // the credits panel's pictures
        run.Wait(0.5f);
        run.Host.Tap("btnCloseCreditos");
        run.Wait(0.5f);
        run.Host.Tap(age == 1 ? "btnLevel1" : "btnLevel2");
        run.Wait(2f);
        // Bits is the last entry: index 4 of five for age 1, 5 of six for age 2.
        run.Host.Tap($"containerMenuItems/{(age == 1 ? 4 : 5)}");
        run.Wait(2f);
        run.Host.Tap("imageItemsContainer/0");
        run.Wait(0.5f);
        run.Host.Tap("sprButtonAudioApp");
        run.Wait(0.5f);
        run.Host.Tap("sprButtonAudioEnglish");
        run.Wait(3f);
        if (age == 2) { run.Host.Back(); run.Host.Tap("btnNext"); run.Wait(0.6f); }
        Assert.Equal("Bits", run.SceneName);
        // Collects the messages themselves so that a failure lists them.
        var missing = run.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Empty(missing);
    }
}
