/*
 * Downloads one video through a content server with a chosen fault and checks what the user is
 * told and what is left on disk. The app gets a script that opens the video list, taps download
 * and dumps the message box, so a trial reads the outcome from the app's output once it has ended.
 * Modal picks out the message of a given attempt, and Whole compares the saved file with the hash
 * in the app's own video table. In the damage trials the first run saves a good video, the test
 * spoils the file, and a second run on the same data folder has to notice.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Menuts.FaultTrials.Tests;

/// <summary>
/// A video download through the content server's faults, the app and server in child processes:
/// a slow line, bodies that are cut, padded or junk, an HTML page, a missing video, and saved
/// videos damaged on disk between two starts. Each ends with the whole video saved, or with no
/// video kept and its own message, and the next try saving it.
/// </summary>
public sealed class VideoFaultTrials
{
    /// <summary>
    /// Name the video is saved under. The table entry read below must describe this same video,
    /// which is the one the scripts reach.
    /// </summary>
    private const string Video = "MimosVideo1_1_ES.mp4";
    private const string Item = "scrollContainer/0/containerTopBar/containerDescargar/btnDescargar";

    /// <summary>
    /// The expected length and hash come from the table in the source tree, so they need no copy
    /// here.
    /// </summary>
    private static readonly JsonObject Table = JsonNode.Parse(File.ReadAllText(Path.Combine(Built.RepoRoot, "src", "App", "Data", "video-files.json")))!.AsObject();
    private static long Length => Table["s226/2261101"]!["length"]!.GetValue<long>();
    private static string Sha => Table["s226/2261101"]!["sha256"]!.GetValue<string>();

    /// <summary>
    /// Common opening of all scripts, up to the list of videos. Script(2) follows it with six
    /// commands for the first download, eight for the second, which first closes the message, and
    /// quit: 20 lines in all.
    /// </summary>
    private static readonly string[] ToVideos = ["wait 3", "tap btnLevel1", "wait 2", "tap containerMenuItems/0", "wait 2"];

    /// <summary>Opens the level-one videos, taps download (as many times as asked, closing the message between), and reads the modal.</summary>
    private static string[] Script(int downloads) =>
    [
        .. ToVideos,
        .. Enumerable.Range(0, downloads).SelectMany(i => (string[])[
            .. (i > 0 ? (string[])["tap btnModalClose", "wait 0.5"] : []),
            "tap " + Item, "wait 1", "wait-idle 120", "wait 1", "dump lblModal", "dump modalBackground"]),
        "quit",
    ];

    /// <summary>
    /// Returns the message at the given dump, counted from zero, or null when the box was hidden.
    /// The scripts dump label and background in pairs, so the same index in both lists belongs to
    /// the same moment. The label keeps a text even while hidden, so its background decides whether
    /// it was shown.
    /// </summary>
    private static string? Modal(Child run, int nth)
    {
        var modals = run.Lines.Where(l => l.StartsWith('{') && l.Contains("\"name\":\"modalBackground\"", StringComparison.Ordinal)).ToList();
        var texts = run.Lines.Where(l => l.StartsWith('{') && l.Contains("\"name\":\"lblModal\"", StringComparison.Ordinal)).ToList();
        bool shown = JsonNode.Parse(modals[nth])!["active"]!.GetValue<bool>();
        return shown ? JsonNode.Parse(texts[nth])!["text"]?.GetValue<string>() : null;
    }

    /// <summary>
    /// False when there is no file under the final name, so a missing video and a damaged one look
    /// the same here.
    /// </summary>
    private static bool Whole(string data) =>
        File.Exists(Path.Combine(data, Video)) && Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(data, Video)))) == Sha;

    [Fact]
    public void A_300_KB_video_over_a_10_KB_per_second_line_is_saved_whole()
    {
        using var scratch = new Scratch();
        using var server = new ServerChild("slow:10000@/uploads/");
        string data = scratch.Sub("data");
        using var run = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--content-server", server.Url, "--script", scratch.Script(Script(1)));
        // At 10,000 bytes a second the video alone takes about 30 seconds, hence the longer limit.
        Assert.Equal(0, run.Wait(TimeSpan.FromSeconds(150)));
        Trial.NoStackTrace(run);
        Assert.True(Whole(data), run.Out);
        // No message is shown after a download that succeeds.
        Assert.Null(Modal(run, 0));
        // Guards the trial itself: a much quicker run would mean that the slow line had not been
        // applied.
        Assert.True(run.Elapsed.TotalSeconds > 25, $"{run.Elapsed.TotalSeconds:0} s: the line was not that slow");
    }

    [Theory]
    // the first video request gets the fault, the second is clean; what the first try says
    [InlineData("junk:32@/uploads/*1", "El vídeo estaba dañado. Puedes descargarlo otra vez.")]
    [InlineData("cut:140000@/uploads/*1", "El vídeo estaba dañado. Puedes descargarlo otra vez.")]
    [InlineData("length:2048@/uploads/*1", "El vídeo estaba dañado. Puedes descargarlo otra vez.")]
    [InlineData("html@/uploads/*1", "La red ha respondido con una página web. Comprueba la conexión.")]
    [InlineData("status:404@/uploads/*1", "Este vídeo ya no está en el servidor.")]
    [InlineData("reset:120000@/uploads/*1", "Se ha perdido la conexión.")]
    public void A_bad_answer_keeps_no_video_says_why_and_the_next_try_saves_it(string fault, string message)
    {
        using var scratch = new Scratch();
        using var server = new ServerChild(fault);
        string data = scratch.Sub("data");
        using var run = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--content-server", server.Url, "--script", scratch.Script(Script(2)));
        Assert.Equal(0, run.Wait(TimeSpan.FromSeconds(120)));
        Trial.NoStackTrace(run);
        // Entry 0 is the attempt that met the fault and entry 1 the clean one. Both happen in one
        // run, so the app recovers without a restart.
        Assert.Equal(message, Modal(run, 0));
        Assert.Null(Modal(run, 1));
        Assert.True(Whole(data), run.Out);
        // Just the broken connection is followed by a resumed download, so the log line is looked
        // for in that case alone.
        if (fault.StartsWith("reset", StringComparison.Ordinal))
        {
            // The second try fetched only what the first had not.
            var line = run.Lines.Single(l => l.Contains("Descarga continuada de " + Video, StringComparison.Ordinal));
            var m = System.Text.RegularExpressions.Regex.Match(line, @"desde (\d+) bytes; recibidos (\d+)");
            // The starting offset and the bytes received must add up to the whole video: for one
            // of 300,000 bytes, resuming at 110,000 has to bring 190,000.
            Assert.Equal(Length, long.Parse(m.Groups[1].Value) + long.Parse(m.Groups[2].Value));
            // At least one byte was kept from the first try, and no more than the server sent
            // before the reset.
            Assert.InRange(long.Parse(m.Groups[1].Value), 1, 120_000);
        }
    }

    [Theory]
    [InlineData("a flipped byte")]
    [InlineData("cut in half")]
    [InlineData("random junk")]
    public void A_saved_video_damaged_on_disk_is_found_at_the_next_visit_and_offered_again(string damage)
    {
        using var scratch = new Scratch();
        using var server = new ServerChild(null);
        string data = scratch.Sub("data");
        using (var first = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--content-server", server.Url, "--script", scratch.Script(Script(1))))
            Assert.Equal(0, first.Wait(TimeSpan.FromSeconds(120)));
        // Makes sure the copy was good before it is spoiled; otherwise the trial would prove
        // nothing.
        Assert.True(Whole(data));
        string path = Path.Combine(data, Video);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // Changes one bit and leaves the length alone, so a check of the size would miss it.
            case "a flipped byte": bytes[bytes.Length / 3] ^= 0x01; break;
            // The one case that changes the length.
            case "cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
            // The fixed seed gives the same junk in each run, at the original length.
            default: new Random(5).NextBytes(bytes); break;
        }
        File.WriteAllBytes(path, bytes);

        // Dumps the message once before any download is tapped, so entry 0 shows what the visit
        // found by itself. After closing it and downloading again, entry 1 shows the result of the
        // repair.
        string[] visit = [.. ToVideos, "wait 1", "wait-idle 30", "wait 0.5", "dump lblModal", "dump modalBackground", "dump " + Item, "tap btnModalClose", "wait 0.5",
            "tap " + Item, "wait 1", "wait-idle 120", "wait 1", "dump lblModal", "dump modalBackground", "quit"];
        using var run = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--content-server", server.Url, "--script", scratch.Script(visit));
        Assert.Equal(0, run.Wait(TimeSpan.FromSeconds(120)));
        Trial.NoStackTrace(run);
        Assert.Equal("El vídeo estaba dañado. Puedes descargarlo otra vez.", Modal(run, 0));
        Assert.True(Trial.Shown(run, "btnDescargar"));
        Assert.Null(Modal(run, 1));
        // The new download must have replaced the damaged file under the same name.
        Assert.True(Whole(data));
    }
}
