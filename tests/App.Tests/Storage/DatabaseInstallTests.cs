/*
 * Checks what a start does with the database file in the data folder. A missing file is installed
 * from the packaged copy, a sound one is only opened, and a damaged one is moved aside and
 * replaced. If the packaged copy cannot be read, no file is made and operations fail. Creating a
 * DbRun performs one start, and a second DbRun on the same folder plays the next one; results are
 * read from its messages, the bytes on disk and operations through Db.
 */
using Dapper;
using Menuts.Platform;

namespace Menuts.App.Tests.Storage;

/// <summary>
/// Where a test has both a temporary folder and a run, the folder is declared first: using disposes
/// in reverse order, so the run ends before the folder does.
/// </summary>
public class DatabaseInstallTests
{
    [Fact]
    public void FirstRunInstallsThePackagedCopy_SecondRunOnlyOpens()
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");
        string path;

        // Ends in its own block, so the first run is closed before the second opens the same file.
        using (var first = new DbRun(data))
        {
            path = first.DatabasePath;
            Assert.Equal(new[] { "Database not in Persistent path", "Database written", "Final PATH: " + path }, first.Messages);
            // Compared before the toggle below, which writes to the installed file and would make
            // the two differ.
            Assert.Equal(File.ReadAllBytes(DbRun.PackagedDatabase), File.ReadAllBytes(path));
            first.Db.ToggleAsFavoriteLesson(2, 1, 3, 4);
        }

        using (var second = new DbRun(data))
        {
            // The single message shows that nothing was copied on the second start.
            Assert.Equal(new[] { "Final PATH: " + path }, second.Messages);
            // The installed file is kept, with what the first run wrote.
            Assert.True(second.Db.GetFavoritesLessons(2, 1, 3, 4));
        }
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    [Fact]
    public void PackagedDatabaseHoldsTheScoreTable()
    {
        using var c = DbRun.OpenRaw(DbRun.PackagedDatabase);
        var columns = c.Query<(string name, string type)>("SELECT name, type FROM pragma_table_info('Marcadores')").ToList();
        // The list is compared in order, so a moved column fails as well as a renamed or retyped
        // one.
        Assert.Equal(new[] { ("usuario", "INTEGER"), ("cuaderno", "TEXT"), ("ficha", "TEXT"), ("puntuacion", "INTEGER"), ("level", "INTEGER") }, columns);
    }

    /// <summary>
    /// Null stands for no packaged file at all. Both cut copies keep the real header, so a check of
    /// the header alone would take them for databases; 5000 bytes end 904 bytes after the 4096
    /// boundary.
    /// </summary>
    public static TheoryData<string, byte[]?> UnreadableCopies()
    {
        byte[] real = File.ReadAllBytes(DbRun.PackagedDatabase);
        return new()
        {
            { "missing", null },
            { "empty", Array.Empty<byte>() },
            { "text", "this is not a database, just some words long enough to fill a header of one hundred bytes......"u8.ToArray() },
            { "cut mid-page", real[..5000] },
            { "cut at a page", real[..4096] },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableCopies))]
    public void UnreadablePackagedCopy_WritesNothingAndOperationsFail(string kind, byte[]? bytes)
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");
        using var run = new DbRun(data, temp.PackagedBytes(bytes));

        Assert.False(File.Exists(run.DatabasePath), kind);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        Assert.Contains(run.Log, e => e.Level == LogLevel.Error && e.Message.StartsWith("Database not installed: the packaged 'tempDatabase.db'", StringComparison.Ordinal));
        Assert.DoesNotContain("Database written", run.Messages);
        // This message belongs to a start that ended with a usable file, so it must be absent
        // along with "Database written".
        Assert.DoesNotContain(run.Messages, m => m.StartsWith("Final PATH: ", StringComparison.Ordinal));

        Assert.Throws<InvalidOperationException>(() => run.Db.GetFavoritesLessons(2, 1, 3, 4));
        Assert.Throws<InvalidOperationException>(() => run.Db.SaveRecordScore(new RecordScore { Workbook = "w", Sheet = "s", Stars = 1 }));
        // Unlike the two operations above, this one must return without throwing. SQLite by
        // default creates a missing file when it opens one, hence the second look at the disk.
        run.Db.CreateDatabase();
        Assert.False(File.Exists(run.DatabasePath), "an operation must not create an empty database");
    }

    [Fact]
    public void LeftoverTempFileOfACrashedCopy_IsNotTakenAsTheDatabase()
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");
        byte[] real = File.ReadAllBytes(DbRun.PackagedDatabase);
        // The half-written file lies in the data folder under a temporary name. The first message
        // must still say that there is no database, and the full copy is then installed.
        File.WriteAllBytes(Path.Combine(data, ".tempDatabase.db.4242.tmp"), real[..4096]);

        using var run = new DbRun(data);

        Assert.Equal("Database not in Persistent path", run.Messages[0]);
        Assert.Equal(real, File.ReadAllBytes(run.DatabasePath));
        Assert.True(run.Db.SaveRecordScore(new RecordScore { Workbook = "w", Sheet = "s", Level = 1, Stars = 2 }));
    }

    /// <summary>
    /// There is no "missing" case, because a missing installed file is an ordinary first run.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedInstalledFiles()
    {
        byte[] real = File.ReadAllBytes(DbRun.PackagedDatabase);
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "not a database", Enumerable.Repeat((byte)'x', 4096).ToArray() },
            { "cut mid-page", real[..5000] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedInstalledFiles))]
    public void DamagedInstalledFile_IsMovedAsideAndThePackagedCopyInstalledAgain(string kind, byte[] damaged)
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");
        File.WriteAllBytes(Path.Combine(data, "tempDatabase.db"), damaged);

        using (var run = new DbRun(data))
        {
            var line = Assert.Single(run.Log, e => e.Level == LogLevel.Error);
            Assert.StartsWith("Database 'tempDatabase.db' was damaged", line.Message);
            // The damaged file is kept, byte for byte, under a new name that the error line gives,
            // so its content can still be recovered by hand.
            var aside = Assert.Single(Directory.GetFiles(data, "tempDatabase.db.damaged-*"));
            Assert.Contains(Path.GetFileName(aside), line.Message);
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.Equal(File.ReadAllBytes(DbRun.PackagedDatabase), File.ReadAllBytes(run.DatabasePath));
            Assert.True(run.Db.SaveRecordScore(new RecordScore { Workbook = "w", Sheet = "s", Level = 1, Stars = 2 }), kind);
        }
        // Put right once: the next start only opens it.
        using var next = new DbRun(data);
        Assert.Equal(new[] { "Final PATH: " + next.DatabasePath }, next.Messages);
        // One star does not beat the two saved by the run before, so false proves that its row is
        // still there and the file was not replaced again.
        Assert.False(next.Db.SaveRecordScore(new RecordScore { Workbook = "w", Sheet = "s", Level = 1, Stars = 1 }));
    }

    [Fact]
    public void DestroyedComponent_ClosesTheConnection()
    {
        using var temp = new TempFolder();
        using var run = new DbRun(temp.Sub("data"));
        // Destroying the holder while the run still exists must close the database; a later
        // operation then fails with the same exception type as when none was installed.
        run.Holder.Destroy();
        Assert.Throws<InvalidOperationException>(() => run.Db.GetActiveUserFromBD());
    }
}
