using System.Diagnostics;
using System.Text.Json;

namespace Menuts.App.Tests;

/// <summary>
/// The app as another program meets it: a headless run reading its script from standard input
/// (--script -), one command at a time, each answered by its output and "#done N".
/// </summary>
public sealed class ScriptDriver : IDisposable
{
    private readonly Process _process;
    private readonly string _data;
    private int _line;
    private readonly bool _ownsData;

    /// <summary>The process, for a test that ends it the hard way.</summary>
    public Process Process => _process;
    public readonly List<string> Transcript = new();

    public ScriptDriver(string language = "ES", int seed = 7, string? dataFolder = null, params string[] options)
    {
        _ownsData = dataFolder == null;
        _data = dataFolder ?? Directory.CreateTempSubdirectory("menuts-driver-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        string[] arguments = [Path.Combine(AppContext.BaseDirectory, "Menuts.dll"), "--headless", "--lang", language, "--data-dir", _data,
                     "--seed", seed.ToString(), "--script", "-", .. options];
        foreach (var a in arguments)
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
    }

    /// <summary>Sends one command and returns what it printed, up to its "#done" line.</summary>
    public List<string> Send(string command)
    {
        _line++;
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var lines = new List<string>();
        var until = $"#done {_line}";
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var read = _process.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"no answer to '{command}'");
            var l = read.Result ?? throw new InvalidOperationException($"the app ended while running '{command}': {string.Join("\n", lines)}");
            Transcript.Add(l);
            if (l == until) return lines;
            lines.Add(l);
        }
    }

    /// <summary>The log lines (without their time) a command printed.</summary>
    public static List<string> Logs(IEnumerable<string> output) =>
        output.Where(l => l.StartsWith("[info] ") || l.StartsWith("[error] "))
              .Select(l => l.StartsWith("[info] ") ? l[(l.IndexOf(' ', 7) + 1)..] : "ERROR " + l[(l.IndexOf(' ', 8) + 1)..])
              .Where(l => !l.StartsWith("progreso")).ToList();

    /// <summary>The dump line of one object.</summary>
    public JsonElement Dump(string path)
    {
        var first = Send("dump " + path).First(l => l.StartsWith('{'));
        return JsonDocument.Parse(first).RootElement.Clone();
    }

    public string Text(string path) => Dump(path).GetProperty("text").GetString()!;
    public bool Shown(string path) => Dump(path).GetProperty("shown").GetBoolean();
    public double Fill(string path) => Dump(path).GetProperty("fill").GetDouble();
    public string Scene() => Send("scene").Single(l => !l.StartsWith('['));

    /// <summary>From the home screen to a game's scene, through the menus, with the description panel up.</summary>
    public void OpenGame(int tile)
    {
        Send("wait 1.5");
        Send("tap btnLevel2");
        Send("wait 2");
        Send("tap containerMenuItems/0");
        Send("wait 1.5");
        Send($"tap containerItems/{tile}");
        Send("wait 1");
        Send("wait-idle");
        Send("wait 0.5");
    }

    /// <summary>Opens the help panel and reads the instruction it shows, then closes it.</summary>
    public string ReadHelp()
    {
        Send("tap btnHelp");
        Send("wait 0.4");
        var text = Text("orderColor");
        Send("tap btnCloseHelp");
        Send("wait 0.6");
        return text;
    }

    public int Quit()
    {
        _process.StandardInput.Close(); // the end of input is quit
        if (!_process.WaitForExit(20_000)) throw new TimeoutException("the app did not end at the end of its input");
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        if (_ownsData) { try { Directory.Delete(_data, true); } catch (IOException) { } }
    }
}
