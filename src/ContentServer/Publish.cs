/*
 * Run reads the catalogue, copies each file it lists and then the videos into the output folder,
 * and collects one hash line per address as it goes. Copy does the hashing and skips unchanged
 * targets; WriteAtomically does the actual writing. The map and the catalogue come after all the
 * copies, so an exception during copying leaves those of an earlier run in place. Nothing is
 * deleted from the output folder.
 */
using System.Security.Cryptography;
using System.Text;

namespace Menuts.ContentServer;

/// <summary>
/// Lays out a content folder for nginx: the remote catalogue, its files under assets/, the videos,
/// and hashes.map (each address's SHA-256, which the site turns into ETags and cache headers).
/// A file whose bytes differ from the catalogue's hash stops the publication: nginx would serve it.
/// </summary>
public static class Publish
{
    public const string HashesFile = "hashes.map";

    /// <summary>
    /// Counts what the publication covers, including files that were already up to date; Bytes
    /// leaves out the catalogue and the map.
    /// </summary>
    public sealed record Result(int Files, int Videos, long Bytes);

    public static Result Run(string root, string? videosFolder, string output)
    {
        root = Path.GetFullPath(root);
        string videos = Path.GetFullPath(videosFolder ?? Path.Combine(root, "server", "videos"));
        var catalogue = new RemoteCatalogue(root).Current(null)
            ?? throw new InvalidDataException($"no readable catalogue.json in {root}");
        var remote = System.Text.Json.JsonDocument.Parse(catalogue.Json);
        var hashes = new StringBuilder();
        Directory.CreateDirectory(output);
        long bytes = 0;
        int files = 0;

        foreach (var e in remote.RootElement.GetProperty("entries").EnumerateArray())
        {
            string file = e.GetProperty("file").GetString()!;
            string sha = e.GetProperty("sha256").GetString()!;
            string source = SafePaths.Resolve(root, file) ?? throw new FileNotFoundException($"{file} is listed but not under {root}");
            string actual = Copy(source, Path.Combine(output, "assets", file));
            // Copy returns lower-case hex, so ignoring case accepts a catalogue that writes its
            // hashes in capitals.
            if (!string.Equals(actual, sha, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"{file}: its bytes do not match the catalogue's hash");
            hashes.Append(MapLine("/assets/" + file, actual));
            bytes += new FileInfo(source).Length;
            files++;
        }

        int videoCount = 0;
        if (Directory.Exists(videos))
        {
            // Ordinal sorting keeps the order of lines in the map the same from run to run,
            // whatever order the file system lists.
            foreach (var dir in Directory.GetDirectories(videos).Order(StringComparer.Ordinal))
            {
                string section = Path.GetFileName(dir);
                // Folders and videos whose names do not fit are passed over silently, unlike a
                // catalogue entry, which stops the run when it cannot be resolved.
                if (!SafePaths.SectionName().IsMatch(section)) continue;
                foreach (var video in Directory.GetFiles(dir, "*.mp4").Order(StringComparer.Ordinal))
                {
                    string id = Path.GetFileNameWithoutExtension(video);
                    if (!SafePaths.DigitId().IsMatch(id) || SafePaths.Resolve(videos, $"{section}/{id}.mp4") is not { } source) continue;
                    string sha = Copy(source, Path.Combine(output, "videos", section, id + ".mp4"));
                    // The map is keyed by the request address, which differs from the place on
                    // disk, videos/{section}/{id}.mp4.
                    hashes.Append(MapLine($"/uploads/resources/{section}/{id}/video.mp4", sha));
                    bytes += new FileInfo(source).Length;
                    videoCount++;
                }
            }
        }

        // Written last, so a folder with a catalogue holds every file it names.
        hashes.Append(MapLine("/catalogue.json", Convert.ToHexStringLower(SHA256.HashData(catalogue.Json))));
        WriteAtomically(Path.Combine(output, HashesFile), Encoding.UTF8.GetBytes(hashes.ToString()));
        WriteAtomically(Path.Combine(output, "catalogue.json"), catalogue.Json);
        return new Result(files, videoCount, bytes);
    }

    /// <summary>
    /// Backslashes are escaped before quotes; the other way round, the backslash added for a quote
    /// would itself be doubled. The path /assets/a"b becomes "/assets/a\"b" in the line.
    /// </summary>
    private static string MapLine(string uri, string sha) =>
        $"\"{uri.Replace("\\", "\\\\").Replace("\"", "\\\"")}\" \"{sha}\";\n";

    /// <summary>Copies unless the same bytes are there already; returns their SHA-256.</summary>
    private static string Copy(string source, string target)
    {
        byte[] data = File.ReadAllBytes(source);
        string sha = Convert.ToHexStringLower(SHA256.HashData(data));
        // The length is compared first, so an existing target is read and hashed only when its
        // size already matches.
        if (File.Exists(target) && new FileInfo(target).Length == data.Length &&
            Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(target))) == sha) return sha;
        WriteAtomically(target, data);
        return sha;
    }

    private static void WriteAtomically(string target, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The temporary file sits beside its target, so the move is a rename within one folder and
        // a reader meets the old file or the new one, not a half-written one. One left by a broken
        // run is overwritten next time.
        string temp = target + ".publishing";
        File.WriteAllBytes(temp, data);
        File.Move(temp, target, overwrite: true);
    }
}
