/*
 * Plants links and catalogue entries that lead out of a temporary assets root, then asks a running
 * server for them in many spellings. InitializeAsync lays out the files, writes the catalogue and
 * starts the server last; xUnit repeats this for every case. Requests go through RawHttp so that
 * dots and escapes arrive unchanged. One link that stays inside must still be served, which shows
 * that links are not refused wholesale.
 */
namespace Menuts.ContentServer.Tests;

/// <summary>Nothing outside the assets root is reachable, however the path is spelt.</summary>
public sealed class PathSafetyTests : IAsyncLifetime
{
    private readonly AssetsFixture _assets = new();
    private RunningContentServer _server = null!;

    public async Task InitializeAsync()
    {
        _assets.Add("common/Audios/pop.ogg", AssetsFixture.Bytes(100));
        // Listed names that must not work: a link to a file outside, a linked folder outside, a climbing name.
        File.CreateSymbolicLink(Path.Combine(_assets.Root, "common/Audios/link-out.ogg"), Path.Combine(_assets.Outside, "secret.txt"));
        // Here the folder is the link and secret.txt is an ordinary file, so looking only at the
        // last part of the path would miss it.
        Directory.CreateSymbolicLink(Path.Combine(_assets.Root, "common/out"), _assets.Outside);
        // Resolved from common/Audios, the three steps up lead to common, the root and then the
        // temporary folder, where outside lies.
        File.CreateSymbolicLink(Path.Combine(_assets.Root, "common/Audios/relative-out.ogg"), "../../../outside/secret.txt");
        _assets.List("common/Audios/link-out.ogg");
        _assets.List("common/out/secret.txt");
        _assets.List("common/Audios/relative-out.ogg");
        // A folder beside the root whose name starts with the root's: a prefix test without the separator lets it in.
        string sibling = _assets.Root + "-private";
        Directory.CreateDirectory(sibling);
        File.WriteAllText(Path.Combine(sibling, "secret.txt"), AssetsFixture.SecretText);
        Directory.CreateSymbolicLink(Path.Combine(_assets.Root, "common/sibling"), sibling);
        _assets.List("common/sibling/secret.txt");
        _assets.List("../outside/secret.txt");
        // Path.Combine drops the root when the second part is absolute, so an unchecked join would
        // lead straight to the system file.
        _assets.List("/etc/passwd");
        // A link that stays inside the root is fine.
        File.CreateSymbolicLink(Path.Combine(_assets.Root, "common/Audios/alias.ogg"), "pop.ogg");
        _assets.List("common/Audios/alias.ogg");
        _assets.WriteCatalogue();
        Directory.CreateDirectory(Path.Combine(_assets.Root, "server/videos/s226"));
        // The name has the form of a section and digits, so here it is the link that has to be
        // caught.
        File.CreateSymbolicLink(Path.Combine(_assets.Root, "server/videos/s226/1234567.mp4"), Path.Combine(_assets.Outside, "secret.txt"));
        _server = await _assets.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        _assets.Dispose();
    }

    /// <summary>
    /// The spellings guard against different slips: %252e turns into a dot only if decoded twice,
    /// %5C is a backslash, which Windows takes as a separator, and %00 could cut the name down to
    /// pop.ogg, which exists.
    /// </summary>
    [Theory]
    [InlineData("/assets/../outside/secret.txt")]
    [InlineData("/assets/../../outside/secret.txt")]
    [InlineData("/assets/%2e%2e/outside/secret.txt")]
    [InlineData("/assets/..%2Foutside%2Fsecret.txt")]
    [InlineData("/assets/..%2foutside%2fsecret.txt")]
    [InlineData("/assets/%252e%252e/outside/secret.txt")]
    [InlineData("/assets/common/Audios/..%5C..%5C..%5Coutside%5Csecret.txt")]
    [InlineData("/assets//etc/passwd")]
    [InlineData("/assets/%2Fetc%2Fpasswd")]
    [InlineData("/assets/common/Audios/link-out.ogg")]
    [InlineData("/assets/common/Audios/relative-out.ogg")]
    [InlineData("/assets/common/out/secret.txt")]
    [InlineData("/assets/common/out%2Fsecret.txt")]
    [InlineData("/assets/common/sibling/secret.txt")]
    [InlineData("/assets/common/Audios/pop.ogg%00.txt")]
    [InlineData("/uploads/resources/s226/1234567/video.mp4")]
    [InlineData("/uploads/resources/..%2F..%2F..%2Foutside/1/video.mp4")]
    [InlineData("/uploads/resources/%2e%2e/1234567/video.mp4")]
    public async Task Paths_that_reach_outside_the_root_find_nothing(string target)
    {
        var (status, text) = await RawHttp.GetAsync(_server.BaseUrl, target);
        // The status matters on its own: serving pop.ogg for the %00 case would not show the
        // secret text.
        Assert.InRange(status, 400, 404);
        Assert.DoesNotContain(AssetsFixture.SecretText, text);
    }

    [Fact]
    public async Task Climbing_names_are_left_out_of_the_catalogue()
    {
        var (_, text) = await RawHttp.GetAsync(_server.BaseUrl, "/catalogue.json");
        Assert.DoesNotContain("../outside", text);
        Assert.DoesNotContain("/etc/passwd", text);
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_root_is_served()
    {
        var (status, _) = await RawHttp.GetAsync(_server.BaseUrl, "/assets/common/Audios/alias.ogg");
        Assert.Equal(200, status);
    }

    /// <summary>
    /// No 1160674 video exists in this fixture, so the test asks for exactly 400, a refusal of the
    /// name itself. The newline cases matter because $ in a .NET regular expression also matches
    /// before a final newline.
    /// </summary>
    [Theory]
    [InlineData("/uploads/resources/S226/1160674/video.mp4")]
    [InlineData("/uploads/resources/s226/116067a/video.mp4")]
    [InlineData("/uploads/resources/s226/-1/video.mp4")]
    [InlineData("/uploads/resources/s226/1160674%20/video.mp4")]
    [InlineData("/uploads/resources/s2%2026/1160674/video.mp4")]
    [InlineData("/uploads/resources/s226/1160674%0a/video.mp4")]
    [InlineData("/uploads/resources/s226%0a/1160674/video.mp4")]
    public async Task Video_names_that_are_not_a_section_and_digits_are_refused(string target)
    {
        var (status, _) = await RawHttp.GetAsync(_server.BaseUrl, target);
        Assert.Equal(400, status);
    }

    /// <summary>
    /// Names are judged by their segments, not by where they end up: a/../b would stay inside the
    /// root but is still rejected.
    /// </summary>
    [Theory]
    [InlineData("common/Audios/pop.ogg", true)]
    [InlineData("a", true)]
    [InlineData("", false)]
    [InlineData("/abs", false)]
    [InlineData("a//b", false)]
    [InlineData("a/./b", false)]
    [InlineData("a/../b", false)]
    [InlineData("..", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\0b", false)]
    public void Plain_relative_names(string path, bool plain) => Assert.Equal(plain, SafePaths.IsPlainRelative(path));
}
