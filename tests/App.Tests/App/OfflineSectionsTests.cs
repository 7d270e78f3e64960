/*
 * Opens five sections on a headless run while a local server refuses their content, and checks
 * that the offline card shows and then goes away without a tap. Each data row pairs a scene with
 * the exact Spanish line its card must carry, and the single test method takes the row through
 * failure, card and recovery. The server belongs to the test object, and xUnit builds a new one
 * for each row, so a fault set for one scene cannot reach the next.
 */
using Menuts.ContentServer;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>
/// A section opened before its content is downloaded, with the server failing: the offline card
/// (the sleeping cloud and one line) in place of blank cards or a silent song, and the section
/// carrying on by itself once the server answers again.
/// </summary>
public sealed class OfflineSectionsTests : IDisposable
{
    private readonly VideoServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        KaraokePlayerController.ResetForTests();
        SongItemController.ResetForTests();
        LanguageSwitch.ResetForTests();
    }

    public static TheoryData<string, string> Sections => new()
    {
        { "Bits", "Las imágenes llegarán cuando haya conexión." },
        { "Colores", "Este juego llegará cuando haya conexión." },
        { "Oraciones", "Esta canción llegará cuando haya conexión." },
        { "Karaoke", "Esta canción llegará cuando haya conexión." },
        { "Habitos", "Esta canción llegará cuando haya conexión." },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void A_section_not_yet_downloaded_shows_the_offline_card_and_recovers_when_the_server_is_back(string scene, string line)
    {
        // Requests under /assets/ get a 503, and remoteInstalled: false leaves the data folder
        // without the remote files, so the scene has to ask the failing server.
        _server.Faults.Set(new FaultRule(FaultKind.Status) { PathPrefix = "/assets/", StatusCode = 503 });
        using var run = new AppRun(language: "ES", contentServer: _server.Url, remoteInstalled: false);
        run.Wait(0.6f);
        run.Open(scene, 1);
        // Oraciones opens on a list of songs, so a song must be tapped, once the list is built,
        // before its card can show.
        if (scene == "Oraciones")
        {
            Assert.True(run.Until(() => run.Log.Contains("Hemos terminado de crear los items para las oraciones...")));
            run.Wait(0.6f);
            run.Host.Tap("containerSongItems/0");
        }
        Assert.True(run.Until(() => run.Engine.Scenes.ActiveScene!.Root.Find("containerOffline") is { ActiveInHierarchy: true }, 20), "no offline card");
        var card = run.Engine.Scenes.ActiveScene!.Root.Find("containerOffline")!;
        Assert.Equal(line, card.Find("lblOffline")!.GetComponent<Label>()!.Text);

        // The server answers again: the section carries on with no tap.
        _server.Faults.Clear();
        Assert.True(run.Until(() => run.Log.Contains("Ya hay conexión: "), 20), "never tried again");
        run.Host.WaitIdle(10);
        run.Wait(1.5f);
        run.Host.WaitIdle(10);
        run.Wait(1f);
        Assert.Equal(scene, run.SceneName);
        // A card that was removed and one that is merely hidden both pass, since the pattern is
        // false for null too.
        var now = run.Engine.Scenes.ActiveScene!.Root.Find("containerOffline");
        Assert.False(now is { ActiveInHierarchy: true }, "the offline card is still up");
        // Colores has no case here: the checks above are all it gets.
        switch (scene)
        {
            case "Bits":
                Assert.True(run.Find("imageItemsContainer").ChildCount >= 12);
                break;
            case "Oraciones":
                var player = run.Find("audioPlayer").GetComponent<KaraokePlayerController>()!;
                Assert.True(run.Until(() => player.playing, 10), "the song did not play");
                break;
            case "Karaoke" or "Habitos":
                var ready = run.Find("audioPlayer").GetComponent<KaraokePlayerController>()!;
                Assert.True(run.Until(() => ready.audioSource?.Clip != null, 10), "the song did not load");
                break;
        }
    }
}
