using System.Data.Common;

namespace Menuts.ContentServer.Reports;

/// <summary>Picks the report store from its connection string.</summary>
public static class ReportSettings
{
    public const string EnvironmentVariable = "MENUTS_REPORTS";
    public const string DefaultFileName = "usage-reports.db";

    /// <summary>
    /// "Host=…;Database=…;Username=…;Password=…" is PostgreSQL, "Data Source=FILE" is SQLite;
    /// none is SQLite in the data folder.
    /// </summary>
    public static IReportStore Open(string? connectionString, string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
            return new SqliteReportStore("Data Source=" + Path.Combine(dataFolder, DefaultFileName));
        var b = Parse(connectionString);
        if (b.ContainsKey("Host") || b.ContainsKey("Server")) return new PostgresReportStore(connectionString);
        if (b.ContainsKey("Data Source") || b.ContainsKey("DataSource") || b.ContainsKey("Filename")) return new SqliteReportStore(connectionString);
        throw new ArgumentException("the reports connection string names neither a PostgreSQL host (Host=…) nor a SQLite file (Data Source=…)");
    }

    /// <summary>True when the string carries a password, which must not be given on a command line.</summary>
    public static bool HasPassword(string connectionString)
    {
        var b = Parse(connectionString);
        return b.ContainsKey("Password") || b.ContainsKey("PWD");
    }

    private static DbConnectionStringBuilder Parse(string s)
    {
        try { return new DbConnectionStringBuilder { ConnectionString = s }; }
        // The parser's message quotes the string, password and all.
        catch (ArgumentException) { throw new ArgumentException("the reports connection string cannot be read (key=value pairs separated by ';')"); }
    }
}
