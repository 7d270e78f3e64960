using Dapper;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The database put to use: the kept age (its active user), favourites, best scores, and a table of
/// our own, <c>ActividadDiaria</c>, that counts per day the songs, habit songs, videos and card
/// names heard, the games finished and the seconds played. Everything stays in the data folder.
/// A database that cannot be opened never stops play: reads give nothing and writes are skipped.
/// </summary>
public static class ParentsData
{
    public const string kTiempo = "tiempo";
    public const string kCancion = "cancion";
    public const string kHabito = "habito";
    public const string kVideo = "video";
    public const string kTarjeta = "tarjeta";
    public const string kJuego = "juego";

    /// <summary>Favourites are lessons: the age, the section as term, unit 0, and the item's number.</summary>
    public const int kSeccionCanciones = 1, kSeccionVideos = 2, kSeccionCuentos = 3;

    // The tables are made once a run; every later scene only opens the file.
    private static Engine? _tablesMadeIn;

    /// <summary>The active scene's database component, made on first use and closed with the scene.</summary>
    public static DBManager? Database()
    {
        var scene = Engine.Current.Scenes.ActiveScene;
        if (scene == null) return null;
        var holder = scene.Root.Find("DBManager");
        var db = holder?.GetComponent<DBManager>();
        if (db == null)
        {
            holder = new SceneObject("DBManager", scene.Root);
            db = holder.AddComponent<DBManager>();
            if (db.Connection == null) return null;
            if (ReferenceEquals(_tablesMadeIn, Engine.Current)) return db;
            _tablesMadeIn = Engine.Current;
            db.CreateDatabase();
            db.Connection.Execute("""
                CREATE TABLE IF NOT EXISTS ActividadDiaria (
                    dia TEXT NOT NULL, tipo TEXT NOT NULL, clave TEXT NOT NULL, veces INTEGER NOT NULL,
                    PRIMARY KEY (dia, tipo, clave))
                """);
        }
        return db.Connection == null ? null : db;
    }

    private static T? Safely<T>(string what, Func<DBManager, T> action, T? otherwise = default)
    {
        try
        {
            var db = Database();
            return db == null ? otherwise : action(db);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Log.Error($"{what}: {e.Message}");
            return otherwise;
        }
    }

    public static string Day(DateTime when) => when.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    public static string Today => Day(Engine.Current.Clock.Now);

    /// <summary>Adds <paramref name="amount"/> to today's count of one thing; false when it could not be kept.</summary>
    public static bool Count(string tipo, string clave, int amount = 1) => Safely("Actividad no guardada", db =>
    {
        db.Connection!.Execute("""
            INSERT INTO ActividadDiaria (dia, tipo, clave, veces) VALUES (@dia, @tipo, @clave, @amount)
            ON CONFLICT (dia, tipo, clave) DO UPDATE SET veces = veces + @amount
            """, new { dia = Today, tipo, clave, amount });
        return true;
    });

    /// <summary>Counts per day and key of one kind, from <paramref name="fromDay"/> on.</summary>
    public static List<(string Dia, string Clave, int Veces)> Counts(string tipo, string fromDay) =>
        Safely("Actividad no leída", db => db.Connection!
            .Query<(string, string, long)>("SELECT dia, clave, veces FROM ActividadDiaria WHERE tipo = @tipo AND dia >= @fromDay", new { tipo, fromDay })
            .Select(r => (r.Item1, r.Item2, (int)r.Item3)).ToList()) ?? new();

    public static int SecondsPlayed(string day) =>
        Safely("Actividad no leída", db => (int)db.Connection!.ExecuteScalar<long>(
            "SELECT COALESCE(SUM(veces), 0) FROM ActividadDiaria WHERE tipo = @tipo AND dia = @day", new { tipo = kTiempo, day }));

    // ---- the kept age ----

    /// <summary>The age the app is kept at, 0 when a parent picks it each time. Leaves the session's age as it was.</summary>
    public static int KeptAge()
    {
        var state = GameState.Instance;
        int age = state.ActiveUserAge, trimestre = state.ActiveUserTrimestre, unidad = state.ActiveUserUnit;
        int kept = Safely("Edad no leída", db => db.GetActiveUserFromBD());
        state.ActiveUserAge = age;
        state.ActiveUserTrimestre = trimestre;
        state.ActiveUserUnit = unidad;
        return kept is 1 or 2 ? kept : 0;
    }

    /// <summary>Keeps the app at <paramref name="age"/> (1 or 2), or lets a parent pick each time (0).</summary>
    public static void KeepAge(int age)
    {
        var state = GameState.Instance;
        int current = state.ActiveUserAge;
        state.ActiveUserAge = age is 1 or 2 ? age : 0;
        Safely("Edad no guardada", db => db.SaveActiveUserBD());
        state.ActiveUserAge = current;
        Log.Info($"Ajuste: edad fija {age}");
    }

    // ---- scores ----

    /// <summary>Stars of a round from its wrong answers: none or one, three stars; two or three, two; more, one.</summary>
    public static int StarsFor(int wrong) => wrong <= 1 ? 3 : wrong <= 3 ? 2 : 1;

    /// <summary>A finished game: its best score by workbook (the game), sheet "1" and age, and today's count.</summary>
    public static bool GameFinished(string game, int wrong)
    {
        int level = GameState.Instance.ActiveUserAge;
        int stars = StarsFor(wrong);
        bool best = Safely("Marcador no guardado", db => db.SaveRecordScore(new RecordScore { Workbook = game, Sheet = "1", Level = level, Stars = stars }));
        Count(kJuego, game);
        Log.Info($"Juego terminado: {game}, {wrong} fallos, {stars} estrellas{(best ? " (mejor marca)" : "")}");
        return best;
    }

    /// <summary>The best stars of each game, over every age.</summary>
    public static Dictionary<string, int> BestStars() =>
        Safely("Marcadores no leídos", db => db.Connection!
            .Query<(string, long)>("SELECT cuaderno, MAX(puntuacion) FROM Marcadores WHERE usuario IS @u GROUP BY cuaderno", new { u = GameState.Instance.ActiveUserID })
            .ToDictionary(r => r.Item1, r => (int)r.Item2)) ?? new();

    // ---- favourites ----

    public static bool IsFavourite(int age, int seccion, int item) => Safely("Favorito no leído", db => db.GetFavoritesLessons(age, seccion, 0, item));

    public static bool ToggleFavourite(int age, int seccion, int item) => Safely("Favorito no guardado", db => db.ToggleAsFavoriteLesson(age, seccion, 0, item));
}
