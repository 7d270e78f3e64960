using System.Data.Common;
using System.Text;
using Dapper;

namespace Menuts.ContentServer.Reports;

/// <summary>One usage report: a video was played or saved.</summary>
public sealed record UsageReport(long VideoId, DateTimeOffset ReceivedAt, string? UserAgent)
{
    public const int MaxUserAgent = 256;

    public static UsageReport Received(long videoId, DateTimeOffset at, string? userAgent) =>
        new(videoId, at, userAgent is { Length: > MaxUserAgent } ? userAgent[..MaxUserAgent] : userAgent);
}

/// <summary>Where usage reports are kept. One batch is one transaction: all its rows or none.</summary>
public interface IReportStore
{
    /// <summary>What and where, for log lines; never carries a password.</summary>
    string Description { get; }
    /// <summary>How many batches may be written side by side.</summary>
    int Writers { get; }
    Task CreateSchemaAsync(CancellationToken ct);
    Task AddAsync(IReadOnlyList<UsageReport> batch, CancellationToken ct);
    /// <summary>Drops pooled connections, so the next batch opens fresh ones after a failure.</summary>
    void Reset();
}

/// <summary>
/// The statements both databases share, through Dapper. A batch goes in as multi-row INSERTs
/// inside one transaction, so a burst of reports costs a few commits, not one each.
/// </summary>
public abstract class DapperReportStore : IReportStore
{
    private const int RowsPerStatement = 200;
    private static readonly string[] InsertSql = new string[RowsPerStatement + 1];

    public abstract string Description { get; }
    public abstract int Writers { get; }
    protected abstract string SchemaSql { get; }
    protected abstract DbConnection NewConnection();
    /// <summary>The time as the column holds it.</summary>
    protected abstract object TimeValue(DateTimeOffset at);
    public abstract void Reset();

    public async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var db = NewConnection();
        await db.OpenAsync(ct).ConfigureAwait(false);
        await db.ExecuteAsync(new CommandDefinition(SchemaSql, cancellationToken: ct)).ConfigureAwait(false);
    }

    public async Task AddAsync(IReadOnlyList<UsageReport> batch, CancellationToken ct)
    {
        if (batch.Count == 0) return;
        await using var db = NewConnection();
        await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await db.BeginTransactionAsync(ct).ConfigureAwait(false);
        for (int start = 0; start < batch.Count; start += RowsPerStatement)
        {
            int n = Math.Min(RowsPerStatement, batch.Count - start);
            var p = new DynamicParameters();
            for (int i = 0; i < n; i++)
            {
                var r = batch[start + i];
                p.Add("v" + i, r.VideoId);
                p.Add("t" + i, TimeValue(r.ReceivedAt));
                p.Add("u" + i, r.UserAgent);
            }
            await db.ExecuteAsync(new CommandDefinition(Insert(n), p, tx, cancellationToken: ct)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    private static string Insert(int rows)
    {
        var sql = Volatile.Read(ref InsertSql[rows]);
        if (sql != null) return sql;
        var b = new StringBuilder("INSERT INTO usage_report (video_id, received_at, user_agent) VALUES ");
        for (int i = 0; i < rows; i++) b.Append(i == 0 ? "" : ", ").Append($"(@v{i}, @t{i}, @u{i})");
        sql = b.ToString();
        Volatile.Write(ref InsertSql[rows], sql);
        return sql;
    }
}
