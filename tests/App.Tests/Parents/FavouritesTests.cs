/*
 * Stars songs and videos in the parents' corner and checks that the child's lists then show them
 * first. The way into the corner comes from ParentsCornerTests, and the taps there must precede
 * opening the two scenes, whose lists are read after they load.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

public class FavouritesTests
{
    private static List<SongItemController> Songs(AppRun run) =>
        run.Find("OracionesSceneController").GetComponent<OracionesSceneController>()!.listSongControllers;

    private static List<SceneObject> Videos(AppRun run) =>
        run.Engine.Scenes.ActiveScene!.Root.GetComponentInChildren<VideosSceneController>()!.listVideoITems;

    [Fact]
    public void Starred_songs_and_videos_come_first_in_the_childs_lists_with_a_star()
    {
        using var run = ParentsCornerTests.OnMain();
        ParentsCornerTests.OpenCorner(run);
        run.Host.Tap("btnTabFavoritos");
        run.Host.StepFrame();
        run.Host.Tap("btnFavEdad2");
        run.Host.StepFrame();
        // The last button is tapped twice, which stars song 1 and takes the star away again.
        foreach (var row in new[] { "btnFavCancion5", "btnFavCancion12", "btnFavVideo3", "btnFavCancion1", "btnFavCancion1" })
        {
            run.Host.Tap(row);
            run.Host.StepFrame();
        }
        Assert.True(ParentsData.IsFavourite(2, ParentsData.kSeccionCanciones, 5));
        Assert.False(ParentsData.IsFavourite(2, ParentsData.kSeccionCanciones, 1)); // starred and unstarred
        Assert.False(ParentsData.IsFavourite(1, ParentsData.kSeccionCanciones, 5)); // another age's list

        run.Open("Oraciones", 2);
        run.Wait(1.5f);
        var songs = Songs(run);
        // Starred songs 5 and 12 lead, then the rest follow in their usual order from 1. The
        // distinct count of 24 shows that moving songs up neither loses nor doubles one.
        Assert.Equal(["Cancion2_5_ES", "Cancion2_12_ES", "Cancion2_1_ES", "Cancion2_2_ES"], songs.Take(4).Select(s => s.songFileName));
        Assert.Equal(24, songs.Select(s => s.songFileName).Distinct().Count());
        Assert.Equal("ImagenParaCancion2_5", songs[0].songSpriteName);
        Assert.Equal([true, true, false], songs.Take(3).Select(s => s.Owner.Find("sprFavorito") != null));

        run.Open("Videos", 2);
        run.Wait(1.5f);
        var videos = Videos(run);
        var titles = VideoCatalogue.Titles(Utils.kSceneVideos, 2, "ES").Select(k => LocalizedMessages.getLocalizedMessageForKeyAndLanguage(k, "ES")).ToList();
        // btnFavVideo3 counts from one, so its title is titles[2]; the first unstarred title,
        // titles[0], comes next.
        Assert.Equal(titles[2], videos[0].GetComponent<VideoItemController>()!.lblTitle!.Text);
        Assert.Equal(titles[0], videos[1].GetComponent<VideoItemController>()!.lblTitle!.Text);
        Assert.NotNull(videos[0].Find("sprFavorito"));
        Assert.Null(videos[1].Find("sprFavorito"));
    }
}
