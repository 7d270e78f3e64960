/*
 * Hosts one DBManager component in a small engine on a data folder the caller owns, so a second
 * DbRun on the same folder meets what the first left on disk. The constructor resets GameState,
 * builds the engine, loads an empty scene and attaches the component; Dispose undoes this in
 * reverse order. TempFolder supplies such folders, and its packaged databases reach a run through
 * packagedFolder.
 */
using Menuts.Platform;
using Microsoft.Data.Sqlite;

namespace Menuts.App.Tests.Storage;

/// <summary>One run of the app's database component on a data folder that outlives the run.</summary>
internal sealed class DbRun : IDisposable
{
    public DbRun(string dataFolder, string? packagedFolder = null)
    {
        // GameState is static and outlives an engine, so it is reset here and again in Dispose.
        GameState.Reset();
        var options = new EngineOptions
        {
            Seed = 1,
            DataFolder = dataFolder,
            AssetsFolder = System.IO.Path.Combine(dataFolder, "no-assets"),
            LogToConsole = false,
            LogToFile = false,
        };
        // Null leaves the folder that EngineOptions starts with.
        if (packagedFolder != null) options.PackagedFolder = packagedFolder;
        Engine = new Engine(options);
        Engine.Scenes.Register("Test", _ => { });
        Engine.Scenes.LoadSceneImmediate("Test");
        // Drops the start-up entries, so Log and Messages begin with what the component writes.
        Engine.Log.ClearCapture();
        Holder = new SceneObject("db", Engine.Scenes.ActiveScene!.Root);
        Db = Holder.AddComponent<DBManager>();
    }

    public Engine Engine { get; }
    public SceneObject Holder { get; }
    public DBManager Db { get; }
    public string DatabasePath => Engine.Files.DataFolder + "/tempDatabase.db";

    public List<LogEntry> Log => Engine.Log.Entries.ToList();
    public List<string> Messages => Engine.Log.Entries.Select(e => e.Message).ToList();

    public void Dispose()
    {
        // Goes before the engine, while the scene that holds it still exists.
        Holder.Destroy();
        Engine.Dispose();
        GameState.Reset();
    }

    /// <summary>A connection of the test's own, beside the component's.</summary>
    public static SqliteConnection OpenRaw(string path)
    {
        // Without pooling, disposing the connection closes the file, so a pooled handle can't
        // outlast the test's use of it.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static string PackagedDatabase => System.IO.Path.Combine(AppContext.BaseDirectory, "packaged", "tempDatabase.db");
}

internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("menuts-db-").FullName;

    public string Path { get; }

    public string Sub(string name) => Directory.CreateDirectory(System.IO.Path.Combine(Path, name)).FullName;

    /// <summary>A packaged folder holding a database made by <paramref name="sql"/>.</summary>
    public string PackagedFrom(string sql)
    {
        string folder = Sub("packaged-" + Guid.NewGuid().ToString("N"));
        using var c = DbRun.OpenRaw(System.IO.Path.Combine(folder, "tempDatabase.db"));
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
        return folder;
    }

    /// <summary>A packaged folder whose "tempDatabase.db" holds these bytes (none: no file).</summary>
    public string PackagedBytes(byte[]? bytes)
    {
        string folder = Sub("packaged-" + Guid.NewGuid().ToString("N"));
        if (bytes != null) File.WriteAllBytes(System.IO.Path.Combine(folder, "tempDatabase.db"), bytes);
        return folder;
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the test.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
