using System.Text.Json;
using Menuts.Formats;
using Menuts.Platform;

namespace Menuts.App.Tests.Songs;

/// <summary>Small asset folders whose song addresses point at short sounds the app already ships.</summary>
internal static class SongFixtures
{
    public static string RepoAssets
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (!File.Exists(Path.Combine(dir.FullName, "Menuts.slnx"))) dir = dir.Parent!;
            return Path.Combine(dir.FullName, "assets");
        }
    }

    /// <summary>A temporary assets folder with only these addresses, each a copy of a shipped sound.</summary>
    public static string Assets(params (string address, string sound)[] songs)
    {
        var folder = Directory.CreateTempSubdirectory("menuts-songs-").FullName;
        var entries = new List<CatalogueEntry>();
        Directory.CreateDirectory(Path.Combine(folder, "common"));
        foreach (var (address, sound) in songs)
        {
            var file = "common/" + address.Replace('/', '_') + ".ogg";
            File.Copy(Path.Combine(RepoAssets, "common", "Audios", sound), Path.Combine(folder, file));
            entries.Add(new CatalogueEntry { Address = address, File = file, Kind = "sound", Size = new FileInfo(Path.Combine(folder, file)).Length });
        }
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), JsonSerializer.Serialize(new CatalogueDocument { Entries = entries }));
        return folder;
    }

    /// <summary>The app's own catalogue with these song addresses pointing at a shipped sound instead (the real songs are long).</summary>
    public static CatalogueIndex WithSongs(CatalogueIndex shipped, IEnumerable<(string address, string sound)> songs)
    {
        var list = songs.ToList();
        var replaced = list.Select(s => s.address).ToHashSet();
        return new(shipped.All.Where(e => !replaced.Contains(e.Address)).Concat(list.Select(s => new CatalogueEntry
        {
            Address = s.address,
            File = "common/Audios/" + s.sound,
            Kind = "sound",
        })), shipped.Language);
    }
}
