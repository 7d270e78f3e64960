using System.Buffers.Binary;
using Dapper;
using Menuts.Platform;
using Microsoft.Data.Sqlite;

namespace Menuts.App;

/// <summary>
/// The local database "tempDatabase.db" in the data folder: installed from the packaged copy
/// when missing, opened when the component is created, closed when it is destroyed.
/// </summary>
public sealed class DBManager : Behaviour
{
    private const string kDatabaseName = "tempDatabase.db";

    private SqliteConnection? connection;

    public static string GetDatabaseName() => kDatabaseName;

    /// <summary>The open connection, for the app's own tables beside these (none when it could not be opened).</summary>
    internal SqliteConnection? Connection => connection;

    protected override void Awake()
    {
        string path = Engine.Files.DataFolder + "/" + kDatabaseName;
        if (File.Exists(path) && DamageOf(path) is { } damage)
        {
            // Every query on it would fail for good: keep it for whoever wants to look, start again from the packaged copy.
            string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
            try
            {
                File.Move(path, aside);
                if (File.Exists(path + "-shm")) File.Move(path + "-shm", aside + "-shm");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Database '{kDatabaseName}' is damaged ({damage}) and cannot be moved aside: {e.Message}");
                return;
            }
            if (!Install(path)) return;
            Log.Error($"Database '{kDatabaseName}' was damaged ({damage}): kept as {Path.GetFileName(aside)}, the packaged copy installed again");
        }
        else if (!File.Exists(path))
        {
            Log.Info("Database not in Persistent path");
            if (!Install(path)) return;
            Log.Info("Database written");
        }

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without a pool, closing the connection really releases the file.
            Pooling = false,
        }.ToString();
        var opened = new SqliteConnection(connectionString);
        try
        {
            opened.Open();
        }
        catch (SqliteException e)
        {
            opened.Dispose();
            Log.Error($"Database '{kDatabaseName}' cannot be opened: {e.Message}");
            return;
        }
        connection = opened;
        Log.Info("Final PATH: " + path);
    }

    protected override void OnDestroy()
    {
        connection?.Dispose();
        connection = null;
    }

    /// <summary>
    /// Copies the packaged database into place. A copy that is not a whole SQLite file is refused:
    /// installing it would make every later start take a broken file as the database.
    /// </summary>
    private bool Install(string path)
    {
        byte[]? bytes = Engine.Files.ReadPackaged(kDatabaseName);
        if (bytes == null)
        {
            Log.Error($"Database not installed: the packaged '{kDatabaseName}' cannot be read");
            return false;
        }
        string? fault = CheckDatabaseImage(bytes);
        if (fault != null)
        {
            Log.Error($"Database not installed: the packaged '{kDatabaseName}' is not a SQLite database ({fault})");
            return false;
        }
        try
        {
            Files.WriteAllBytesAtomic(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Database not installed: '{path}' cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Null when the installed file is a whole SQLite database, else what is wrong with it.</summary>
    private static string? DamageOf(string path)
    {
        // A journal beside it means an interrupted write that SQLite itself rolls back on open.
        if (File.Exists(path + "-journal") || File.Exists(path + "-wal")) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // not ours to judge; opening will say
        return CheckDatabaseImage(bytes);
    }

    /// <summary>Null when the bytes look like a whole SQLite file, else what is wrong with them.</summary>
    internal static string? CheckDatabaseImage(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 100) return $"{bytes.Length} bytes, shorter than a database header";
        if (!bytes[..16].SequenceEqual("SQLite format 3\0"u8)) return "no SQLite header";
        int pageSize = (bytes[16] << 8) | bytes[17];
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return $"page size {pageSize}";
        if (bytes.Length % pageSize != 0) return "truncated";
        // The page count in the header is trusted only when its version stamp matches.
        uint pages = BinaryPrimitives.ReadUInt32BigEndian(bytes[28..]);
        bool countValid = BinaryPrimitives.ReadUInt32BigEndian(bytes[24..]) == BinaryPrimitives.ReadUInt32BigEndian(bytes[92..]);
        if (countValid && (long)pages * pageSize > bytes.Length) return "truncated";
        return null;
    }

    private SqliteConnection Db => connection ?? throw new InvalidOperationException(
        $"The database '{kDatabaseName}' is not open; the log says why it was not installed or opened.");

    public void CreateDatabase()
    {
        string message = "";
        bool failed = false;
        try
        {
            Db.Execute("CREATE TABLE IF NOT EXISTS ActiveUser (age INTEGER, trimestre INTEGER, unidad INTEGER)");
            message += "\nTable created: Usuario activo.";
            Db.Execute("CREATE TABLE IF NOT EXISTS FavoritesLessons (age INTEGER, trimestre INTEGER, unidad INTEGER, lesson INTEGER)");
            message += "\nTable created: PrizesByUser.";
        }
        catch (Exception e)
        {
            message += "\nTest Fail with Exception " + e.Message;
            failed = true;
        }
        string line = " >>>>>>>>>> Mensaje de base de datos: " + message;
        if (failed) Log.Error(line);
        else Log.Info(line);
    }

    private const string kFavoriteFilter = "age = @age AND trimestre = @trimestre AND unidad = @unidad AND lesson = @lesson";

    public bool GetFavoritesLessons(int age, int trimestre, int unidad, int lesson) =>
        Db.ExecuteScalar<bool>($"SELECT EXISTS (SELECT 1 FROM FavoritesLessons WHERE {kFavoriteFilter})",
            new { age, trimestre, unidad, lesson });

    /// <summary>Makes the lesson a favourite (true) or removes every such row (false).</summary>
    public bool ToggleAsFavoriteLesson(int age, int trimestre, int unidad, int lesson) => Write("the favourite lesson", () =>
    {
        var key = new { age, trimestre, unidad, lesson };
        if (GetFavoritesLessons(age, trimestre, unidad, lesson))
        {
            Db.Execute($"DELETE FROM FavoritesLessons WHERE {kFavoriteFilter}", key);
            return false;
        }
        Db.Execute("INSERT INTO FavoritesLessons (age, trimestre, unidad, lesson) VALUES (@age, @trimestre, @unidad, @lesson)", key);
        return true;
    });

    /// <summary>
    /// A write the disk refuses (full, read-only, gone) is one error line and "not written", never
    /// an exception into a scene: what the child was doing goes on.
    /// </summary>
    private const int SQLITE_READONLY = 8, SQLITE_IOERR = 10, SQLITE_FULL = 13, SQLITE_CANTOPEN = 14;

    private static bool Write(string what, Func<bool> write)
    {
        try { return write(); }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_FULL or SQLITE_READONLY or SQLITE_IOERR or SQLITE_CANTOPEN)
        {
            Log.Error($"Database '{kDatabaseName}': {what} is not saved: {e.Message.Split('\n')[0].Trim()}");
            return false;
        }
    }

    /// <summary>Reads the active user into the session; the age read, or 0 when none is stored.</summary>
    public int GetActiveUserFromBD()
    {
        var rows = Db.Query<ActiveUser>("SELECT age, trimestre, unidad FROM ActiveUser").AsList();
        if (rows.Count == 0) return 0;
        var state = GameState.Instance;
        foreach (var row in rows)
        {
            state.ActiveUserAge = row.age;
            state.ActiveUserTrimestre = row.trimestre;
            state.ActiveUserUnit = row.unidad;
        }
        return rows[^1].age;
    }

    public bool SaveActiveUserBD() => Write("the active user", () =>
    {
        var state = GameState.Instance;
        var values = new { age = state.ActiveUserAge, trimestre = state.ActiveUserTrimestre, unidad = state.ActiveUserUnit };
        if (Db.ExecuteScalar<long>("SELECT COUNT(*) FROM ActiveUser") == 0)
            Db.Execute("INSERT INTO ActiveUser (age, trimestre, unidad) VALUES (@age, @trimestre, @unidad)", values);
        else
            Db.Execute("UPDATE ActiveUser SET age = @age, trimestre = @trimestre, unidad = @unidad", values);
        return true;
    });

    // IS rather than =, so a missing workbook or sheet finds its own row instead of adding one each time.
    private const string kScoreFilter = "usuario IS @usuario AND cuaderno IS @cuaderno AND ficha IS @ficha AND level IS @level";

    /// <summary>Stores the score when it is the first or a better one; true when a row was written.</summary>
    public bool SaveRecordScore(RecordScore rec)
    {
        ArgumentNullException.ThrowIfNull(rec);
        return Write("the score", () => SaveRecordScoreNow(rec));
    }

    private bool SaveRecordScoreNow(RecordScore rec)
    {
        var key = new { usuario = GameState.Instance.ActiveUserID, cuaderno = rec.Workbook, ficha = rec.Sheet, level = rec.Level };
        var rows = Db.Query<Marcadores>($"SELECT usuario, cuaderno, ficha, puntuacion, level FROM Marcadores WHERE {kScoreFilter}", key).AsList();
        if (rows.Count == 0)
        {
            Log.Info("No tiene, hay que insertar SaveRecordScore");
            Db.Execute("INSERT INTO Marcadores (usuario, cuaderno, ficha, puntuacion, level) VALUES (@usuario, @cuaderno, @ficha, @puntuacion, @level)",
                new { key.usuario, key.cuaderno, key.ficha, puntuacion = rec.Stars, key.level });
            return true;
        }
        if (rows[^1].puntuacion >= rec.Stars) return false;
        Db.Execute($"UPDATE Marcadores SET puntuacion = @puntuacion WHERE {kScoreFilter}",
            new { puntuacion = rec.Stars, key.usuario, key.cuaderno, key.ficha, key.level });
        return true;
    }
}
