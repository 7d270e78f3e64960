// Run from the repository root: dotnet run --project tools/DatabaseBuilder [-- OUTPUT [SCHEMA]]
using Microsoft.Data.Sqlite;

// Writes the packaged database from schema.sql. The same script gives the same bytes:
// a fresh file, fixed page size and journal mode, one transaction, then VACUUM.
string output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("src", "App", "Packaged", "tempDatabase.db"));
string schemaPath = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "schema.sql");
string schema = File.ReadAllText(schemaPath);

string work = Path.Combine(Path.GetTempPath(), "menuts-dbbuild-" + Environment.ProcessId + ".db");
File.Delete(work);
try
{
    var cs = new SqliteConnectionStringBuilder { DataSource = work, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
    using (var connection = new SqliteConnection(cs))
    {
        connection.Open();
        Run(connection, "PRAGMA page_size = 4096; PRAGMA journal_mode = DELETE; PRAGMA encoding = 'UTF-8';");
        using (var tx = connection.BeginTransaction())
        {
            Run(connection, schema, tx);
            tx.Commit();
        }
        Run(connection, "VACUUM;");
    }

    byte[] bytes = File.ReadAllBytes(work);
    Directory.CreateDirectory(Path.GetDirectoryName(output)!);
    // Temporary name and rename, so an interrupted build never leaves half a database.
    string tmp = output + ".tmp";
    File.WriteAllBytes(tmp, bytes);
    File.Move(tmp, output, overwrite: true);
    Console.WriteLine($"wrote {output} ({bytes.Length} bytes)");
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine($"cannot build the database: {e.Message}");
    return 1;
}
finally
{
    File.Delete(work);
    File.Delete(work + "-journal");
}

static void Run(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
{
    using var command = connection.CreateCommand();
    command.CommandText = sql;
    command.Transaction = tx;
    command.ExecuteNonQuery();
}
