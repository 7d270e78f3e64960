/*
 * Runs the operations for favourites, best scores, the active user and table creation against a
 * real SQLite file. They are called through run.Db, while a separate raw connection puts rows in
 * beforehand or reads what was stored, so a write is not judged only by the class that made it.
 * The user and the lesson position come from the shared GameState, which a test sets before the
 * call that uses it. Tests of table creation and of a missing table install a small database made
 * from their own SQL.
 */
using Dapper;
using Menuts.Platform;
using Microsoft.Data.Sqlite;

namespace Menuts.App.Tests.Storage;

public class DatabaseOperationsTests
{
    [Fact]
    public void ToggleFavourite_AddsThenRemoves_AndTheReadFollows()
    {
        using var temp = new TempFolder();
        using var run = new DbRun(temp.Sub("data"));
        run.Db.CreateDatabase();

        Assert.False(run.Db.GetFavoritesLessons(2, 1, 3, 4));
        // The result is the new state, true for added and false for removed, not whether the call
        // succeeded.
        Assert.True(run.Db.ToggleAsFavoriteLesson(2, 1, 3, 4));
        Assert.True(run.Db.GetFavoritesLessons(2, 1, 3, 4));
        // Differs only in the last number, so a read that left that one out would wrongly find the
        // row.
        Assert.False(run.Db.GetFavoritesLessons(2, 1, 3, 5));

        Assert.False(run.Db.ToggleAsFavoriteLesson(2, 1, 3, 4));
        Assert.False(run.Db.GetFavoritesLessons(2, 1, 3, 4));
    }

    [Fact]
    public void ToggleFavourite_RemovesEveryDuplicateRow()
    {
        // Two equal rows are put in directly. Removing just one would leave the lesson a favourite
        // after the toggle; the third row shows that other lessons are untouched.
        using var temp = new TempFolder();
        using var run = new DbRun(temp.Sub("data"));
        using (var raw = DbRun.OpenRaw(run.DatabasePath))
            raw.Execute("INSERT INTO FavoritesLessons VALUES (2,1,3,4), (2,1,3,4), (1,1,1,1)");

        Assert.False(run.Db.ToggleAsFavoriteLesson(2, 1, 3, 4));
        Assert.False(run.Db.GetFavoritesLessons(2, 1, 3, 4));
        Assert.True(run.Db.GetFavoritesLessons(1, 1, 1, 1));
    }

    [Fact]
    public void BestScore_IsKeptAgainstALowerOne_AndReplacedByAHigherOne()
    {
        using var temp = new TempFolder();
        using var run = new DbRun(temp.Sub("data"));
        // The session's user is 5 while each record says 99, so the stored row shows which of the
        // two is used.
        GameState.Instance.ActiveUserID = 5;
        RecordScore Score(int stars, int level = 1) => new() { UserID = 99, Workbook = "cuaderno1", Sheet = "ficha3", Level = level, Stars = stars };
        // QuerySingle throws unless exactly one row matches, so each read also proves that a
        // better score replaced the old row and did not add another.
        int Stored(int level = 1)
        {
            using var raw = DbRun.OpenRaw(run.DatabasePath);
            return raw.QuerySingle<int>("SELECT puntuacion FROM Marcadores WHERE usuario = 5 AND level = @level", new { level });
        }

        Assert.True(run.Db.SaveRecordScore(Score(2)));
        Assert.False(run.Db.SaveRecordScore(Score(1)));
        Assert.Equal(2, Stored());
        // An equal score is not an improvement, so nothing is reported as saved.
        Assert.False(run.Db.SaveRecordScore(Score(2)));
        Assert.True(run.Db.SaveRecordScore(Score(3)));
        Assert.Equal(3, Stored());

        // Another level is another score; the user is the session's, not the record's.
        Assert.True(run.Db.SaveRecordScore(Score(1, level: 2)));
        Assert.Equal(1, Stored(level: 2));
        using var check = DbRun.OpenRaw(run.DatabasePath);
        Assert.Equal(2, check.ExecuteScalar<int>("SELECT COUNT(*) FROM Marcadores"));
        Assert.Equal(0, check.ExecuteScalar<int>("SELECT COUNT(*) FROM Marcadores WHERE usuario = 99"));
        // Logged only when a row is inserted: five saves, but just the first of each level adds
        // one.
        Assert.Equal(2, run.Messages.Count(m => m == "No tiene, hay que insertar SaveRecordScore"));
    }

    [Theory]
    [InlineData("x'); DROP TABLE Marcadores;--", "ficha")]
    [InlineData("O'Brien \"quoted\"", "'; DELETE FROM Marcadores; --")]
    [InlineData("100% _any_ \\ ;", "ñ · 🐻")]
    // A missing workbook or sheet is a key like any other: the second score must find the first row.
    [InlineData(null, "ficha")]
    [InlineData("cuaderno", null)]
    [InlineData(null, null)]
    public void KeysWithQuotesOrSql_AreStoredAndReadAsPlainText(string? workbook, string? sheet)
    {
        using var temp = new TempFolder();
        using var run = new DbRun(temp.Sub("data"));
        GameState.Instance.ActiveUserID = 1;

        // The ! only quiets the compiler; a null workbook or sheet really reaches the save.
        Assert.True(run.Db.SaveRecordScore(new RecordScore { Workbook = workbook!, Sheet = sheet!, Level = 2, Stars = 2 }));
        Assert.True(run.Db.SaveRecordScore(new RecordScore { Workbook = "plain", Sheet = "plain", Level = 2, Stars = 1 }));
        // The same odd key finds its own row again.
        Assert.False(run.Db.SaveRecordScore(new RecordScore { Workbook = workbook!, Sheet = sheet!, Level = 2, Stars = 1 }));

        using var raw = DbRun.OpenRaw(run.DatabasePath);
        // Ordered by rowid, so the odd key saved first is rows[0] and the plain one rows[1].
        var rows = raw.Query<Marcadores>("SELECT * FROM Marcadores ORDER BY rowid").ToList();
        // In SQL a comparison with = NULL matches no row, so a lookup written that way would
        // insert a third row for the null keys. The count of two rules that out.
        Assert.Equal(2, rows.Count);
        Assert.Equal((workbook, sheet, 2), (rows[0].cuaderno, rows[0].ficha, rows[0].puntuacion));
        Assert.Equal(("plain", "plain", 1), (rows[1].cuaderno, rows[1].ficha, rows[1].puntuacion));
    }

    [Fact]
    public void ActiveUser_EmptyTableReadsZero_AndSavingTwiceKeepsOneRow()
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");
        using (var run = new DbRun(data))
        {
            // Values that no row holds: if they are unchanged after the read, an empty table left
            // the state alone and did not set it to zero.
            var state = GameState.Instance;
            (state.ActiveUserAge, state.ActiveUserTrimestre, state.ActiveUserUnit) = (7, 8, 9);
            Assert.Equal(0, run.Db.GetActiveUserFromBD());
            Assert.Equal((7, 8, 9), (state.ActiveUserAge, state.ActiveUserTrimestre, state.ActiveUserUnit));

            (state.ActiveUserAge, state.ActiveUserTrimestre, state.ActiveUserUnit) = (2, 1, 3);
            Assert.True(run.Db.SaveActiveUserBD());
            (state.ActiveUserAge, state.ActiveUserTrimestre, state.ActiveUserUnit) = (1, 2, 2);
            // The second save must take the place of the first row; the table keeps no history of
            // positions.
            Assert.True(run.Db.SaveActiveUserBD());

            using var raw = DbRun.OpenRaw(run.DatabasePath);
            var rows = raw.Query<ActiveUser>("SELECT * FROM ActiveUser").ToList();
            // Assert.Single fails on two rows as well as on none, and runs before rows[0] is used.
            Assert.Equal((1, 2, 2), (Assert.Single(rows).age, rows[0].trimestre, rows[0].unidad));
        }

        using (var next = new DbRun(data))
        {
            // The return value is the stored age, 1 here, which is why zero can mean that no user
            // is stored. The call also copies all three values into the game state.
            Assert.Equal(1, next.Db.GetActiveUserFromBD());
            var state = GameState.Instance;
            Assert.Equal((1, 2, 2), (state.ActiveUserAge, state.ActiveUserTrimestre, state.ActiveUserUnit));
        }
    }

    [Fact]
    public void ActiveUser_WithSeveralRows_TheLastWins()
    {
        using var temp = new TempFolder();
        using var run = new DbRun(temp.Sub("data"));
        using (var raw = DbRun.OpenRaw(run.DatabasePath))
            raw.Execute("INSERT INTO ActiveUser VALUES (1,1,1), (2,3,4)");

        // Both rows are valid, and the one inserted last supplies the age returned as well as the
        // state.
        Assert.Equal(2, run.Db.GetActiveUserFromBD());
        var state = GameState.Instance;
        Assert.Equal((2, 3, 4), (state.ActiveUserAge, state.ActiveUserTrimestre, state.ActiveUserUnit));
    }

    [Fact]
    public void CreateDatabase_LogsBothTables()
    {
        using var temp = new TempFolder();
        // This packaged copy has only the score table, so both of the others have to be created by
        // the call under test.
        using var run = new DbRun(temp.Sub("data"), temp.PackagedFrom(
            "CREATE TABLE Marcadores (usuario INTEGER, cuaderno TEXT, ficha TEXT, puntuacion INTEGER, level INTEGER)"));

        run.Db.CreateDatabase();

        var line = run.Log[^1];
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal(" >>>>>>>>>> Mensaje de base de datos: \nTable created: Usuario activo.\nTable created: PrizesByUser.", line.Message);
        using var raw = DbRun.OpenRaw(run.DatabasePath);
        // The log names the second table PrizesByUser, but the one created is FavoritesLessons;
        // this query would throw if it did not exist.
        Assert.Equal(0, raw.ExecuteScalar<int>("SELECT COUNT(*) FROM FavoritesLessons"));
    }

    // A name taken by an index makes the creation statement fail in the database itself.
    [Theory]
    [InlineData("ActiveUser", "")]
    [InlineData("FavoritesLessons", "\nTable created: Usuario activo.")]
    public void CreateDatabase_LogsTheErrorInsteadOfThrowing(string takenName, string linesBefore)
    {
        // ActiveUser is created before FavoritesLessons. With the first name taken, no success
        // line comes before the error; with the second taken, the line for the active user is
        // already in the message.
        using var temp = new TempFolder();
        using var run = new DbRun(temp.Sub("data"), temp.PackagedFrom(
            $"CREATE TABLE Marcadores (usuario INTEGER, cuaderno TEXT, ficha TEXT, puntuacion INTEGER, level INTEGER); CREATE INDEX {takenName} ON Marcadores (usuario)"));

        run.Db.CreateDatabase();

        var line = run.Log[^1];
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(" >>>>>>>>>> Mensaje de base de datos: " + linesBefore + "\nTest Fail with Exception ", line.Message);
        // This is SQLite's own text, so it shows that the failure came from the database and
        // reached the log with its cause.
        Assert.Contains("there is already an index named " + takenName, line.Message);
    }

    [Fact]
    public void MissingScoreTable_ReachesTheCaller()
    {
        using var temp = new TempFolder();
        // Readable but without the score table: the install accepts it, and the lack shows only
        // when a score is saved.
        using var run = new DbRun(temp.Sub("data"), temp.PackagedFrom("CREATE TABLE ActiveUser (age INTEGER, trimestre INTEGER, unidad INTEGER)"));

        // Assert.Throws wants this exact type, so the database's exception must arrive unwrapped,
        // whereas CreateDatabase logs its failures and returns.
        var e = Assert.Throws<SqliteException>(() => run.Db.SaveRecordScore(new RecordScore { Workbook = "w", Sheet = "s", Level = 1, Stars = 1 }));
        Assert.Contains("no such table: Marcadores", e.Message);
    }
}
