/*
 * Finds outside programs and runs them as child processes. Require looks each name up through
 * FindOnPath and raises a BuildError with install commands when some are missing. Run starts the
 * program, feeds its input, gathers both output streams and turns a non-zero exit code into a
 * BuildError. Run does not call Require, so callers check first, as Sources.Package and Report.Run
 * do.
 */
using System.Diagnostics;

namespace Menuts.ContentBuilder.Core;

/// <summary>The outside programs the builder drives. It never installs them; it says how.</summary>
public static class Tools
{
    static readonly Dictionary<string, string> InstallHint = new()
    {
        ["espeak-ng"] = "apt-get install espeak-ng",
        ["ffmpeg"] = "apt-get install ffmpeg",
        ["npm"] = "apt-get install npm",
        ["text2wave"] = "apt-get install festival festvox-ca-ona-hts festvox-us-slt-hts",
    };

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry, as in "/bin::/usr/bin", would leave a bare file name that resolves
            // against the current directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Fails with one line per missing tool and the command that installs it.</summary>
    public static void Require(params string[] names)
    {
        var missing = names.Where(n => FindOnPath(n) == null).ToList();
        if (missing.Count == 0) return;
        var lines = missing.Select(n => $"missing tool: {n} (install it with: {InstallHint.GetValueOrDefault(n, "apt-get install " + n)})");
        var all = missing.Where(n => n != "npm").ToList();
        var hint = all.Count > 1 ? $"\nto install them together: apt-get install {string.Join(' ', all)}" : "";
        throw new BuildError(string.Join('\n', lines) + hint);
    }

    /// <summary>Runs a program, feeding it stdin bytes, and returns its stdout bytes.</summary>
    public static byte[] Run(string program, IEnumerable<string> args, byte[]? stdin = null, string? workDir = null)
    {
        // With no bytes the feed is null and the child sees end of input at once. A bare null
        // third argument fits both overloads, so callers must cast it.
        return Run(program, args, stdin == null ? null : s => s.Write(stdin), workDir);
    }

    public static byte[] Run(string program, IEnumerable<string> args, Action<Stream>? feed, string? workDir = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Directory.GetCurrentDirectory(),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Same environment every time: no locale-dependent number formats in tool output.
        psi.Environment["LC_ALL"] = "C";
        using var p = Process.Start(psi) ?? throw new BuildError($"cannot start {program}");
        var stdout = new MemoryStream();
        // Both readers start before the input is fed: a child blocked on a full output pipe would
        // stop reading, and the write below would then hang.
        var outTask = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        var errTask = p.StandardError.ReadToEndAsync();
        try
        {
            feed?.Invoke(p.StandardInput.BaseStream);
        }
        catch (IOException)
        {
            // The program stopped reading; its exit code and stderr tell why.
        }
        finally
        {
            try { p.StandardInput.Close(); } catch (IOException) { }
        }
        p.WaitForExit();
        // The process can exit before the copy has drained the pipe; without this wait the
        // returned bytes could be cut short.
        outTask.Wait();
        var err = errTask.Result;
        if (p.ExitCode != 0)
        {
            var tail = string.Join('\n', err.Split('\n').TakeLast(8));
            throw new BuildError($"{program} {string.Join(' ', psi.ArgumentList)} failed with exit code {p.ExitCode}:\n{tail}");
        }
        return stdout.ToArray();
    }
}
