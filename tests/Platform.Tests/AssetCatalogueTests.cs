/*
 * Exercises the asset catalogue of a test engine against small temporary folders of pictures and
 * sound bytes, from loading and releasing handles to working out what is still to be downloaded. A
 * test asks for an address, lets the host run with WaitIdle so that the load can land, then reads
 * the handle's status and result. Handles to one address share a load, and the tests follow that
 * sharing through LiveLoads, KeptTextureBytes and the renderer's TextureBytes. The texture budget
 * is an engine option, so a test that depends on it sets it before its first release. The last
 * class needs no engine and checks how a decoded picture is scaled down.
 */
namespace Menuts.Platform.Tests;

public class AssetCatalogueTests
{
    /// <summary>
    /// Every picture has its own size, so a result's width tells which file was read: the logo is
    /// 4×4 in the common set and 5×5 in VAL. The "broken" entry holds five bytes that do not form a
    /// PNG.
    /// </summary>
    private static TestEngine WithPictures()
    {
        var assets = Directory.CreateTempSubdirectory("menuts-assets-").FullName;
        Fixtures.Catalogue(assets,
            ("Cards/dog", "common", "common/Cards/dog.png", Fixtures.Png(8, 6), Array.Empty<string>()),
            ("Home/logo", "common", "common/Home/logo.png", Fixtures.Png(4, 4), Array.Empty<string>()),
            ("Home/logo", "VAL", "VAL/Home/logo.png", Fixtures.Png(5, 5), Array.Empty<string>()),
            ("Cards/broken", "common", "common/Cards/broken.png", new byte[] { 1, 2, 3, 4, 5 }, Array.Empty<string>()),
            ("Cards/gone", "common", "common/Cards/gone.png", Fixtures.Png(2, 2), Array.Empty<string>()));
        // The entry stays in the catalogue while its file goes, which gives a listed address with
        // nothing on disk behind it.
        File.Delete(Path.Combine(assets, "common/Cards/gone.png"));
        return new TestEngine(assetsFolder: assets);
    }

    [Fact]
    public void One_address_is_loaded_once_and_unloaded_when_the_last_handle_goes()
    {
        using var t = WithPictures();
        // With no budget a released texture cannot be kept for later, so the byte count can fall
        // to zero on the last release.
        t.Engine.Options.ReleasedTextureBudget = 0;
        var cat = t.Engine.Assets;
        var a = cat.LoadAsync<Sprite>("Cards/dog");
        var b = cat.LoadAsync<Sprite>("Cards/dog");
        Assert.True(t.Host.WaitIdle(10));
        Assert.Equal(AsyncStatus.Succeeded, a.Status);
        Assert.Same(a.Result, b.Result);
        Assert.Equal((8, 6), (a.Result!.Width, a.Result.Height));
        Assert.Equal(1, cat.LiveLoads);
        long held = t.Engine.Renderer.TextureBytes;
        // Four bytes a pixel: 8 × 6 × 4 = 192. Two handles are held at this point, so a second
        // texture would show here as 384.
        Assert.Equal(8 * 6 * 4, held);

        cat.Release(a);
        Assert.Equal(1, cat.LiveLoads);
        Assert.Equal(held, t.Engine.Renderer.TextureBytes);
        cat.Release(b);
        Assert.Equal(0, cat.LiveLoads);
        Assert.Equal(0, t.Engine.Renderer.TextureBytes);

        // A later load is a fresh one.
        var c = cat.LoadAsync<Sprite>("Cards/dog");
        t.Host.WaitIdle(10);
        // A released handle still refers to its old load, which makes it possible to compare the
        // two.
        Assert.NotSame(a.Load, c.Load);
    }

    [Fact]
    public void Released_pictures_are_kept_within_the_budget_and_handed_back_without_a_new_decode()
    {
        using var t = WithPictures();
        var cat = t.Engine.Assets;
        // Room for the dog (8×6) but not for the logo as well.
        t.Engine.Options.ReleasedTextureBudget = 8 * 6 * 4 + 10;
        var dog = cat.LoadAsync<Sprite>("Cards/dog");
        Assert.True(t.Host.WaitIdle(10));
        var sprite = dog.Result!;
        cat.Release(dog);
        Assert.Equal(0, cat.LiveLoads);
        Assert.Equal(8 * 6 * 4, cat.KeptTextureBytes);
        Assert.Equal(8 * 6 * 4, t.Engine.Renderer.TextureBytes);

        // Done at once: the same sprite, its texture alive, nothing read again.
        var again = cat.LoadAsync<Sprite>("Cards/dog");
        // Checked before the host runs again: a load that had to read and decode the file would
        // still be pending here, as the one after the eviction is.
        Assert.True(again.IsDone);
        Assert.Same(sprite, again.Result);
        // A picture handed back is in use again and no longer counts against the budget, though
        // its texture remains in the renderer.
        Assert.Equal(0, cat.KeptTextureBytes);
        cat.Release(again);

        // A newer release pushes the oldest out when both do not fit.
        var logo = cat.LoadAsync<Sprite>("Home/logo");
        t.Host.WaitIdle(10);
        cat.Release(logo);
        // Keeping both would take 192 + 64 = 256 bytes against 202, so the dog, released first,
        // goes and only the logo's 64 remain.
        Assert.Equal(4 * 4 * 4, cat.KeptTextureBytes);
        Assert.Equal(4 * 4 * 4, t.Engine.Renderer.TextureBytes);
        var fresh = cat.LoadAsync<Sprite>("Cards/dog");
        Assert.False(fresh.IsDone);
        t.Host.WaitIdle(10);
        Assert.NotSame(sprite, fresh.Result);

        // The logo is kept and the new dog is held by a handle. Only the logo may go, so the
        // renderer is left with the dog's 192 bytes.
        cat.DropKept();
        Assert.Equal(8 * 6 * 4, t.Engine.Renderer.TextureBytes);
    }

    [Fact]
    public void One_big_released_picture_pushes_out_as_many_small_ones_as_it_takes_to_fit_the_budget()
    {
        var assets = Directory.CreateTempSubdirectory("menuts-assets-").FullName;
        string[] small = ["Cards/a", "Cards/b", "Cards/c"];
        Fixtures.Catalogue(assets, [
            .. small.Select(a => (a, "common", $"common/{a}.png", Fixtures.Png(4, 4), Array.Empty<string>())),
            ("Cards/big", "common", "common/Cards/big.png", Fixtures.Png(8, 6), Array.Empty<string>())]);
        using var t = new TestEngine(assetsFolder: assets);
        var cat = t.Engine.Assets;
        const long Small = 4 * 4 * 4, Big = 8 * 6 * 4;
        // That is 200 bytes: the small ones take 3 × 64 = 192 and the big one 192 as well. Even
        // one small picture beside the big one would make 256, so evicting just one or two is not
        // enough.
        t.Engine.Options.ReleasedTextureBudget = 3 * Small + 8; // the three small ones, or the big one
        // ToList starts all the loads here; a lazy Select would start none before the wait below.
        var handles = small.Select(a => cat.LoadAsync<Sprite>(a)).ToList();
        Assert.True(t.Host.WaitIdle(10));
        handles.ForEach(cat.Release);
        Assert.Equal(3 * Small, cat.KeptTextureBytes);

        var big = cat.LoadAsync<Sprite>("Cards/big");
        Assert.True(t.Host.WaitIdle(10));
        cat.Release(big);
        Assert.Equal(Big, cat.KeptTextureBytes);
        Assert.Equal(Big, t.Engine.Renderer.TextureBytes);
        foreach (var a in small) Assert.False(cat.LoadAsync<Sprite>(a).IsDone, $"{a} was still kept");
        Directory.Delete(assets, true);
    }

    [Fact]
    public void A_failed_load_is_not_handed_out_again_so_asking_once_more_tries_again()
    {
        using var t = WithPictures();
        var cat = t.Engine.Assets;
        var first = cat.LoadAsync<Sprite>("Cards/gone");
        Assert.True(t.Host.WaitIdle(10));
        Assert.Equal(AsyncStatus.Failed, first.Status);

        // The file arrives (a download, the server back) while the first holder still holds its failure.
        var assets = t.Engine.Options.AssetsFolder;
        // The bytes come from the same Fixtures.Png(2, 2) call as the catalogue entry, so the file
        // is the one the entry describes.
        File.WriteAllBytes(Path.Combine(assets, "common/Cards/gone.png"), Fixtures.Png(2, 2));
        var again = cat.LoadAsync<Sprite>("Cards/gone");
        Assert.True(t.Host.WaitIdle(10));
        Assert.Equal(AsyncStatus.Succeeded, again.Status);
        Assert.Equal(AsyncStatus.Failed, first.Status);

        // Letting go of the old failure leaves the new load to its holder.
        cat.Release(first);
        // The result is read without running the host, so it can only match if this request joined
        // the load that the second handle still holds. Had releasing the failed handle dropped
        // whatever is live under the address, this would be a new, pending load.
        Assert.Same(again.Result, cat.LoadAsync<Sprite>("Cards/gone").Result);
    }

    [Fact]
    public void Releasing_twice_is_logged_and_does_not_steal_another_holders_load()
    {
        using var t = WithPictures();
        var cat = t.Engine.Assets;
        var a = cat.LoadAsync<Sprite>("Cards/dog");
        var b = cat.LoadAsync<Sprite>("Cards/dog");
        t.Host.WaitIdle(10);
        cat.Release(a);
        // Two handles share the load, so counting this second release would bring the holders to
        // zero and unload the picture under b.
        cat.Release(a);
        Assert.Equal(1, cat.LiveLoads);
        Assert.NotNull(b.Result);
        Assert.True(t.Engine.Log.Contains("released twice"));
    }

    [Fact]
    public void A_load_released_before_it_lands_frees_its_texture_when_it_does()
    {
        using var t = WithPictures();
        var cat = t.Engine.Assets;
        var a = cat.LoadAsync<Sprite>("Cards/dog");
        // Released while still pending. The check at the end accepts either way of getting to zero
        // bytes: no texture made, or one made and then freed.
        cat.Release(a);
        t.Host.WaitIdle(10);
        Assert.Equal(0, t.Engine.Renderer.TextureBytes);
    }

    [Fact]
    public void The_app_language_variant_wins_over_the_common_one()
    {
        using var t = WithPictures();
        // The language is chosen when the index is read, so the new index has to be in use before
        // the address is asked for.
        t.Engine.Assets.UseIndex(CatalogueIndex.Load(Path.Combine(t.AssetsFolder, "catalogue.json"), "VAL"));
        var h = t.Engine.Assets.LoadAsync<Sprite>("Home/logo");
        t.Host.WaitIdle(10);
        Assert.Equal(5, h.Result!.Width);
        // No entry is marked ES, so this load has to fall back to the common picture.
        t.Engine.Assets.UseIndex(CatalogueIndex.Load(Path.Combine(t.AssetsFolder, "catalogue.json"), "ES"));
        var es = t.Engine.Assets.LoadAsync<Sprite>("Cards/dog");
        t.Host.WaitIdle(10);
        Assert.NotNull(es.Result);
    }

    /// <summary>
    /// Three different points of failure: a file that is there but will not decode, an entry whose
    /// file is gone, and an address without an entry. The address and the reason must stand in the
    /// same error entry.
    /// </summary>
    [Theory]
    [InlineData("Cards/broken", "not a picture")]
    [InlineData("Cards/gone", "missing")]
    [InlineData("Cards/unknown", "not in the catalogue")]
    public void A_bad_picture_fails_softly_with_a_clear_line(string address, string why)
    {
        using var t = WithPictures();
        var h = t.Engine.Assets.LoadAsync<Sprite>(address);
        t.Host.WaitIdle(10);
        Assert.True(h.IsDone);
        Assert.Equal(AsyncStatus.Failed, h.Status);
        Assert.Null(h.Result);
        Assert.Contains(t.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(address) && e.Message.Contains(why));
    }

    [Fact]
    public void Remote_entries_count_as_missing_until_a_file_with_the_right_hash_is_there()
    {
        var assets = Directory.CreateTempSubdirectory("menuts-assets-").FullName;
        var voice = new byte[5000];
        new Random(1).NextBytes(voice);
        Fixtures.Catalogue(assets,
            ("Voices/a", "common", "common/Voices/a.ogg", voice, new[] { "download" }),
            ("Voices/b", "common", "common/Voices/b.ogg", new byte[300], new[] { "download" }),
            ("Home/logo", "common", "common/Home/logo.png", Fixtures.Png(2, 2), Array.Empty<string>()));
        using var t = new TestEngine(assetsFolder: assets);
        var size = t.Engine.Assets.GetDownloadSizeAsync("download");
        t.Host.WaitIdle(10);
        // 5000 + 300 bytes. The logo lacks the "download" label and is not counted.
        Assert.Equal(5300, size.Result);

        // One file in place with the right bytes, one damaged: only the damaged one is still owed.
        var remote = t.Engine.Assets.RemoteFolder;
        Directory.CreateDirectory(Path.Combine(remote, "common/Voices"));
        File.WriteAllBytes(Path.Combine(remote, "common/Voices/a.ogg"), voice);
        // Same length as the expected 300 zero bytes with a single byte changed, so a check of the
        // size alone would take it for complete.
        var damaged = new byte[300]; damaged[10] = 1;
        File.WriteAllBytes(Path.Combine(remote, "common/Voices/b.ogg"), damaged);
        var again = t.Engine.Assets.GetDownloadSizeAsync("download");
        t.Host.WaitIdle(10);
        Assert.Equal(300, again.Result);
    }

    [Fact]
    public void Downloading_without_a_server_fails_softly()
    {
        var assets = Directory.CreateTempSubdirectory("menuts-assets-").FullName;
        Fixtures.Catalogue(assets, ("Voices/a", "common", "common/Voices/a.ogg", new byte[10], new[] { "download" }));
        using var t = new TestEngine(assetsFolder: assets);
        var op = t.Engine.Assets.DownloadDependenciesAsync("download");
        t.Host.WaitIdle(10);
        Assert.True(op.IsDone);
        Assert.Equal(AsyncStatus.Failed, op.Status);
        // The failed download must leave no file under the final name, and a load of the same
        // address then ends as failed too instead of staying pending.
        Assert.False(File.Exists(Path.Combine(t.Engine.Assets.RemoteFolder, "common/Voices/a.ogg")));
        var load = t.Engine.Assets.LoadAsync<byte[]>("Voices/a");
        t.Host.WaitIdle(10);
        Assert.Equal(AsyncStatus.Failed, load.Status);
    }
}

public class ReducedPictureTests
{
    [Fact]
    public void A_reduced_copy_averages_blocks_keeps_the_native_size_and_does_not_darken_transparent_edges()
    {
        // 4 × 2: left half opaque red, right half transparent black.
        var rgba = new byte[4 * 2 * 4];
        // Four bytes a pixel in rows of four pixels: x = 1, y = 1 starts at (1 × 4 + 1) × 4 = 20.
        // Only red and alpha are set; the rest stays zero.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++) { int i = (y * 4 + x) * 4; rgba[i] = 200; rgba[i + 3] = 255; }
        var pic = new DecodedPicture { Width = 4, Height = 2, Rgba = rgba, NativeWidth = 4, NativeHeight = 2 };
        // The longer side, 4, is brought down to 2, so each new pixel stands for a 2×2 block. The
        // left block is wholly red and the right wholly clear, so neither mixes with the other.
        var small = pic.LimitedTo(2);
        Assert.Equal((2, 1), (small.Width, small.Height));
        Assert.Equal((4, 2), (small.NativeWidth, small.NativeHeight));
        Assert.Equal(new byte[] { 200, 0, 0, 255, 0, 0, 0, 0 }, small.Rgba);
        // A picture already within the limit comes back as the same object, not a copy.
        Assert.Same(pic, pic.LimitedTo(4));

        // A block half opaque: colour stays red (not darkened), alpha halves.
        var mixed = new byte[2 * 1 * 4] { 200, 0, 0, 255, 0, 0, 0, 0 };
        // Alpha is the plain mean, (255 + 0) / 2 = 127 rounded down. Colour is weighted by alpha,
        // (200 × 255 + 0 × 0) / 255 = 200; an unweighted mean would give 100 and a dark fringe.
        var half = new DecodedPicture { Width = 2, Height = 1, Rgba = mixed, NativeWidth = 2, NativeHeight = 1 }.LimitedTo(1);
        Assert.Equal(new byte[] { 200, 0, 0, 127 }, half.Rgba);
    }
}
