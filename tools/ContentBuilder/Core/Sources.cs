using System.Formats.Tar;
using System.IO.Compression;

namespace Menuts.ContentBuilder.Core;

/// <summary>
/// Third-party art and fonts, fetched with `npm pack` at pinned versions into a cache outside
/// the repository, so the repository carries only what we ship.
/// </summary>
public sealed class Sources
{
    /// <summary>
    /// The version is part of the cache folder name, so changing a pin fetches a fresh copy beside
    /// the old one.
    /// </summary>
    public const string OpenMoji = "openmoji@16.0.0";
    public const string Fredoka = "@expo-google-fonts/fredoka@0.4.1";
    public const string Nunito = "@expo-google-fonts/nunito@0.4.2";

    public string CacheDir { get; }

    public Sources(string? cacheDir = null)
    {
        // An explicit argument wins over the environment variable, which wins over the folder in
        // the user's home.
        CacheDir = cacheDir
            ?? Environment.GetEnvironmentVariable("MENUTS_CONTENT_CACHE")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "menuts-content");
    }

    /// <summary>The unpacked "package" folder of a pinned npm package, fetching it once.</summary>
    public string Package(string pinned)
    {
        var safe = pinned.TrimStart('@').Replace('/', '-').Replace('@', '-');
        var dir = Path.Combine(CacheDir, "unpacked", safe);
        var done = Path.Combine(dir, ".complete");
        if (File.Exists(done)) return Path.Combine(dir, "package");

        Tools.Require("npm");
        var packDir = Path.Combine(CacheDir, "packs");
        Directory.CreateDirectory(packDir);
        Console.WriteLine($"  fetching {pinned} with npm pack");
        var output = System.Text.Encoding.UTF8.GetString(
            Tools.Run("npm", ["pack", pinned, "--silent", "--pack-destination", packDir], (byte[]?)null, packDir));
        // The archive's name is taken from the last non-blank line that npm prints.
        var tgzName = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        var tgz = Path.Combine(packDir, tgzName);
        if (!File.Exists(tgz)) throw new BuildError($"npm pack {pinned} did not leave {tgzName}");

        // A folder without the marker is left from an unfinished unpacking, so it is removed to
        // keep stale files out.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        using (var file = File.OpenRead(tgz))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
        {
            TarFile.ExtractToDirectory(gz, dir, overwriteFiles: true);
        }
        // Must stay the last step: the marker is what lets later calls skip the download, so it
        // may exist only after extraction succeeded.
        File.WriteAllText(done, pinned);
        return Path.Combine(dir, "package");
    }

    /// <summary>Our own drawings, in OpenMoji's style, where OpenMoji has no picture true to the word.</summary>
    public string? DrawingsDir { get; init; }

    /// <summary>The prefix of a code that names one of our drawings (drawings/NAME.svg) instead of an OpenMoji.</summary>
    public const string OwnPrefix = "menuts-";

    /// <summary>
    /// The SVG text of an emoji: OpenMoji's file, or one of our drawings, whose "line" group
    /// alone is its black (colouring-page) picture, as OpenMoji's own files are arranged.
    /// </summary>
    public string EmojiSvgText(string style, string code)
    {
        if (!code.StartsWith(OwnPrefix, StringComparison.Ordinal)) return File.ReadAllText(OpenMojiSvg(style, code));
        var dir = DrawingsDir ?? throw new BuildError($"drawing {code}: no drawings folder is set");
        var path = Path.Combine(dir, code[OwnPrefix.Length..] + ".svg");
        if (!File.Exists(path)) throw new BuildError($"no drawing {code} (expected {Path.GetFileName(path)} in the drawings folder)");
        var svg = File.ReadAllText(path);
        if (style == "color") return svg;
        var color = System.Text.RegularExpressions.Regex.Match(svg, @"<g id=""color"">.*?</g>\s*", System.Text.RegularExpressions.RegexOptions.Singleline);
        if (!color.Success) throw new BuildError($"drawing {code} has no <g id=\"color\"> group");
        return svg.Remove(color.Index, color.Length);
    }

    public string OpenMojiSvg(string style, string code)
    {
        // The upper-casing lets callers pass codes in either case on file systems that tell the
        // two apart.
        var path = Path.Combine(Package(OpenMoji), style, "svg", code.ToUpperInvariant() + ".svg");
        if (!File.Exists(path)) throw new BuildError($"OpenMoji has no {style} picture for {code}");
        return path;
    }

    /// <summary>Font file by family and face as the font packages name them, e.g. ("Fredoka", "600SemiBold").</summary>
    public string FontFile(string family, string face)
    {
        var pinned = family switch
        {
            "Fredoka" => Fredoka,
            "Nunito" => Nunito,
            _ => throw new BuildError($"unknown font family {family}"),
        };
        var path = Path.Combine(Package(pinned), face, $"{family}_{face}.ttf");
        if (!File.Exists(path)) throw new BuildError($"font {family} {face} not found in {pinned}");
        return path;
    }

    public string FontLicence(string family) =>
        Path.Combine(Package(family == "Fredoka" ? Fredoka : Nunito), "LICENSE_FONT");
}
