/*
 * Runs Publish.Run on a small made-up assets folder and checks what lands in the output folder.
 * One test compares the complete list of files, their bytes and the hash list; the other gives a
 * file a false hash and expects the run to fail without leaving a catalogue.
 */
using System.Security.Cryptography;

namespace Menuts.ContentServer.Tests;

public sealed class PublishTests : IDisposable
{
    private readonly AssetsFixture _assets = new();
    private string Out => Path.Combine(_assets.Folder, "published");

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void The_folder_holds_the_remote_files_the_videos_and_their_hashes_and_nothing_else()
    {
        var song = AssetsFixture.Bytes(3000, seed: 2);
        _assets.Add("common/Canciones/song one.ogg", song);
        // Not marked for download, so it must appear neither in the folder nor in the published
        // catalogue.
        _assets.Add("common/Audios/pop.ogg", AssetsFixture.Bytes(50), download: false);
        _assets.WriteCatalogue();
        var video = AssetsFixture.Bytes(4000, seed: 3);
        _assets.AddVideo("s226", "1160674", video);
        // Same bytes as the good video, so only its name can be why it is left out.
        _assets.AddVideo("s226", "not-an-id", video);

        var r = Publish.Run(_assets.Root, null, Out);

        Assert.Equal((1, 1), (r.Files, r.Videos));
        Assert.Equal(song, File.ReadAllBytes(Path.Combine(Out, "assets/common/Canciones/song one.ogg")));
        Assert.Equal(video, File.ReadAllBytes(Path.Combine(Out, "videos/s226/1160674.mp4")));
        // Sorted by ordinal, because GetFiles promises no order. Any extra file breaks the match.
        Assert.Equal(["assets/common/Canciones/song one.ogg", "catalogue.json", "hashes.map", "videos/s226/1160674.mp4"],
            Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Out, f)).Order(StringComparer.Ordinal));
        string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));
        // The keys are request paths, not places on disk, with the space left unescaped. The order
        // of the lines is checked too.
        Assert.Equal([
            $"\"/assets/common/Canciones/song one.ogg\" \"{Sha(song)}\";",
            $"\"/uploads/resources/s226/1160674/video.mp4\" \"{Sha(video)}\";",
            $"\"/catalogue.json\" \"{Sha(File.ReadAllBytes(Path.Combine(Out, "catalogue.json")))}\";",
        ], File.ReadAllLines(Path.Combine(Out, "hashes.map")));
        Assert.DoesNotContain("pop.ogg", File.ReadAllText(Path.Combine(Out, "catalogue.json")));
    }

    [Fact]
    public void A_file_that_differs_from_its_hash_stops_the_publication_before_a_catalogue_names_it()
    {
        // The hash is taken from other bytes of the same length, so comparing sizes would not
        // reveal the difference.
        _assets.Add("common/a.ogg", AssetsFixture.Bytes(100), hashOf: AssetsFixture.Bytes(100, seed: 9));
        _assets.WriteCatalogue();
        var e = Assert.Throws<InvalidDataException>(() => Publish.Run(_assets.Root, null, Out));
        Assert.Contains("common/a.ogg", e.Message);
        Assert.False(File.Exists(Path.Combine(Out, "catalogue.json")));
    }
}
