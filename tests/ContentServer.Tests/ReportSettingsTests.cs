/*
 * Checks how ReportSettings turns a connection string into a report store and how it spots a
 * password in one. The theories call its static methods directly and judge the result by the
 * store's description or by the exception thrown.
 */
using Menuts.ContentServer.Reports;

namespace Menuts.ContentServer.Tests;

public sealed class ReportSettingsTests
{
    [Theory]
    [InlineData("Host=db.example;Database=menuts;Username=m;Password=s3cret", "PostgreSQL db.example:5432/menuts")]
    [InlineData("Server=10.0.0.5;Port=6543;Database=r;User ID=m", "PostgreSQL 10.0.0.5:6543/r")]
    [InlineData("Data Source=/var/lib/menuts/r.db", "SQLite /var/lib/menuts/r.db")]
    [InlineData("", "SQLite /data/usage-reports.db")]
    [InlineData(null, "SQLite /data/usage-reports.db")]
    public void The_connection_string_picks_the_store(string? setting, string description)
    {
        // With no port the description shows 5432. An empty or null setting falls back to
        // usage-reports.db inside the folder passed as second argument, here /data.
        var store = ReportSettings.Open(setting, "/data");
        Assert.Equal(description, store.Description);
        store.Reset();
    }

    [Theory]
    [InlineData("Username=m;Password=s3cret")]        // neither a host nor a file
    [InlineData("Host=db;Password=\"s3cret")]         // an open quote
    public void A_setting_that_names_no_store_is_refused_without_echoing_it(string setting)
    {
        var e = Assert.Throws<ArgumentException>(() => ReportSettings.Open(setting, "/data"));
        // The refused setting can carry a password, so the message must not quote it.
        Assert.DoesNotContain("s3cret", e.Message);
    }

    [Theory]
    [InlineData("Host=db;Password=x", true)]
    [InlineData("Host=db;pwd=x", true)]
    [InlineData("Host=db;Username=m", false)]
    [InlineData("Data Source=r.db", false)]
    public void A_password_is_found_whatever_its_spelling(string setting, bool has) =>
        Assert.Equal(has, ReportSettings.HasPassword(setting));
}
