namespace Menuts.ContentBuilder.Core;

/// <summary>Where things live: the repository, its assets and the recipe folder.</summary>
public sealed class Repo
{
    public string Root { get; }
    public string Assets => Path.Combine(Root, "assets");
    public string Recipes => Path.Combine(Root, "tools", "ContentBuilder", "recipes");
    public string Drawings => Path.Combine(Root, "tools", "ContentBuilder", "drawings");

    public Repo(string root) => Root = Path.GetFullPath(root);

    /// <summary>Walks up from <paramref name="start"/> to the folder holding tools/ContentBuilder.</summary>
    public static Repo Find(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? Directory.GetCurrentDirectory());
        for (; dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "ContentBuilder", "ContentBuilder.csproj")))
                return new Repo(dir.FullName);
        }
        throw new BuildError("cannot find the repository root (a folder with tools/ContentBuilder); run from inside the repository");
    }

    /// <summary>Full path of an asset file given as "common/Audios/pop.ogg".</summary>
    public string AssetPath(string relative) => Path.Combine(Assets, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes a file only when its bytes differ, so an unchanged rebuild leaves timestamps alone.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return true;
    }
}

/// <summary>A problem the user can fix; printed as one clear line, no stack trace.</summary>
public sealed class BuildError(string message) : Exception(message);
