using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Menuts.ContentServer.Reports;

/// <summary>Reports in a SQLite file: the embedded default, one family's reports on its own machine.</summary>
public sealed class SqliteReportStore : DapperReportStore
{
    private readonly string _connectionString;

    public SqliteReportStore(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (!connectionString.Contains("timeout", StringComparison.OrdinalIgnoreCase)) b.DefaultTimeout = 5;
        DatabasePath = Path.GetFullPath(b.DataSource);
        b.DataSource = DatabasePath;
        _connectionString = b.ToString();
    }

    public string DatabasePath { get; }
    public override string Description => "SQLite " + DatabasePath;
    // SQLite takes one writer at a time; more would only wait on its lock.
    public override int Writers => 1;

    protected override string SchemaSql => """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS usage_report (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            video_id INTEGER NOT NULL,
            received_at TEXT NOT NULL,
            user_agent TEXT
        );
        """;

    protected override DbConnection NewConnection()
    {
        // The folder may have gone with a wiped data folder; the store comes back with it.
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        return new SqliteConnection(_connectionString);
    }

    protected override object TimeValue(DateTimeOffset at) =>
        at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    public override void Reset()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}
