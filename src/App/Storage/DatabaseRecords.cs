namespace Menuts.App;

// Rows of the local database; the property names are the column names, so the
// object mapping reads a row into a record by column name.

/// <summary>A row of <c>ActiveUser</c>.</summary>
public sealed class ActiveUser
{
    public int age { get; set; }
    public int trimestre { get; set; }
    public int unidad { get; set; }
}

/// <summary>A row of <c>FavoritesLessons</c>.</summary>
public sealed class FavoritesLessons
{
    public int age { get; set; }
    public int trimestre { get; set; }
    public int unidad { get; set; }
    public int lesson { get; set; }
}

/// <summary>A row of <c>Marcadores</c>: the best score of a user on a sheet of a workbook at a level.</summary>
public sealed class Marcadores
{
    public int usuario { get; set; }
    public string? cuaderno { get; set; }
    public string? ficha { get; set; }
    public int puntuacion { get; set; }
    public int level { get; set; }
}

/// <summary>A score to store; the row's user comes from the session, not from <see cref="UserID"/>.</summary>
public sealed class RecordScore
{
    private int userID;
    private string workbook = "";
    private string sheet = "";
    private int level;
    private int stars;

    public int UserID { get => userID; set => userID = value; }
    public string Workbook { get => workbook; set => workbook = value; }
    public string Sheet { get => sheet; set => sheet = value; }
    public int Level { get => level; set => level = value; }
    public int Stars { get => stars; set => stars = value; }
}

/// <summary>A downloaded package; no table stores it yet.</summary>
public sealed class RecordPaqueteDescargado
{
    public string? idPaquete { get; set; }
}
