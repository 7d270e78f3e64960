/*
 * Stores each report as a row in a SQLite file. AddAsync first awaits the shared schema task,
 * which creates the folder and table on first use, then inserts over a connection of its own.
 */
using Microsoft.Data.Sqlite;

namespace Menuts.ContentServer;

/// <summary>Usage reports (a video was watched), one row per report, in a SQLite file.</summary>
internal sealed class UsageReports
{
    public const int MaxUserAgent = 256;

    private readonly string _connectionString;
    /// <summary>
    /// Requests that arrive together share one task, so the schema code runs once per instance.
    /// </summary>
    private readonly Lazy<Task> _schema;

    public UsageReports(string databasePath)
    {
        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true, DefaultTimeout = 5 }.ToString();
        // Created on the first report, so starting the server does not load SQLite.
        _schema = new Lazy<Task>(CreateSchemaAsync);
    }

    public string DatabasePath { get; }

    private async Task CreateSchemaAsync()
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(DatabasePath))!);
        await using var db = new SqliteConnection(_connectionString);
        await db.OpenAsync();
        await using var cmd = db.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS usage_report (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                video_id INTEGER NOT NULL,
                received_at TEXT NOT NULL,
                user_agent TEXT
            );
            """;
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task AddAsync(long videoId, DateTimeOffset receivedAt, string? userAgent, CancellationToken ct)
    {
        // Takes no ct, so one caller's cancelled request cannot cancel the setup others are
        // waiting for.
        await _schema.Value.ConfigureAwait(false);
        await using var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO usage_report (video_id, received_at, user_agent) VALUES ($id, $at, $ua)";
        cmd.Parameters.AddWithValue("$id", videoId);
        // Fixed-width UTC text sorts in time order.
        cmd.Parameters.AddWithValue("$at", receivedAt.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
        // A null has to be passed as DBNull to be stored as NULL. Longer text is cut, so 300
        // characters become the first 256.
        cmd.Parameters.AddWithValue("$ua", userAgent is null ? DBNull.Value : userAgent.Length > MaxUserAgent ? userAgent[..MaxUserAgent] : userAgent);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
