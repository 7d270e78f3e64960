/*
 * Supplies the PostgreSQL side of the shared batch insert: connections from one pooled data
 * source, the table's SQL and the time format. The base class opens and disposes each connection,
 * which returns it to the pool.
 */
using System.Data.Common;
using Npgsql;

namespace Menuts.ContentServer.Reports;

/// <summary>Reports in PostgreSQL: the publisher's service for many families.</summary>
public sealed class PostgresReportStore : DapperReportStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresReportStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // Any key containing "timeout" counts, so "Command Timeout=30" alone also leaves the
        // connect timeout at Npgsql's default.
        if (!connectionString.Contains("timeout", StringComparison.OrdinalIgnoreCase))
        {
            b.Timeout = 5;
            b.CommandTimeout = 10;
        }
        Description = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Description { get; }
    // A few batches side by side keep the server busy while one commits.
    public override int Writers => 4;

    protected override string SchemaSql => """
        CREATE TABLE IF NOT EXISTS usage_report (
            seq bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            video_id bigint NOT NULL,
            received_at timestamptz NOT NULL,
            user_agent text
        );
        """;

    protected override DbConnection NewConnection() => _source.CreateConnection();

    /// <summary>
    /// Npgsql accepts a DateTime for timestamptz only when its Kind is Utc, which UtcDateTime
    /// guarantees.
    /// </summary>
    protected override object TimeValue(DateTimeOffset at) => at.UtcDateTime;

    public override void Reset() => _source.Clear();
}
