using System.Text.RegularExpressions;

namespace Menuts.ContentServer;

/// <summary>Maps request values to files under a root, so no request reaches a file outside it.</summary>
internal static partial class SafePaths
{
    // \A and \z, not ^ and $: "$" also matches before a final line feed ("1\n").
    [GeneratedRegex(@"\A[a-z0-9_-]{1,64}\z")] public static partial Regex SectionName();
    [GeneratedRegex(@"\A[0-9]{1,18}\z")] public static partial Regex DigitId();

    /// <summary>
    /// A relative path of plain segments ("common/Audios/pop.ogg"): no empty, "." or ".." segment,
    /// no backslash, colon or control character, not rooted.
    /// </summary>
    public static bool IsPlainRelative(string path)
    {
        if (path.Length == 0 || path.Length > 1024 || path[0] == '/') return false;
        foreach (char c in path)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return !Path.IsPathRooted(path);
    }

    /// <summary>The real file for a relative path under a root, or null when it is missing or its real place is outside the root.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (!IsPlainRelative(relative)) return null;
        string? realRoot = RealPath(Path.GetFullPath(root));
        if (realRoot == null) return null;
        string? real = RealPath(Path.Combine(Path.GetFullPath(root), relative));
        if (real == null || !File.Exists(real)) return null;
        string prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, StringComparison.Ordinal) ? real : null;
    }

    /// <summary>
    /// The path with every symbolic link followed, segment by segment, the way the OS walks it
    /// (a ".." after a link climbs from the link's target). Null on a link loop.
    /// </summary>
    internal static string? RealPath(string fullPath)
    {
        string root = Path.GetPathRoot(fullPath) ?? "/";
        var todo = new LinkedList<string>(Segments(fullPath[root.Length..]));
        string current = root;
        int hops = 0;
        while (todo.First is { } node)
        {
            todo.RemoveFirst();
            string seg = node.Value;
            if (seg == ".") continue;
            if (seg == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            string next = Path.Join(current, seg);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            string? link = info.LinkTarget;
            if (link == null) { current = next; continue; }
            if (++hops > 40) return null;
            if (Path.IsPathRooted(link)) current = Path.GetPathRoot(link) ?? root;
            var rest = Segments(Path.IsPathRooted(link) ? link[(Path.GetPathRoot(link) ?? "").Length..] : link);
            for (int i = rest.Length - 1; i >= 0; i--) todo.AddFirst(rest[i]);
        }
        return current;
    }

    private static string[] Segments(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
