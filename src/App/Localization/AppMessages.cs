namespace Menuts.App;

/// <summary>Keys of Data/messages-app.json: texts of the home, flash-card and video screens beyond the fixed table.</summary>
public static class AppMessages
{
    public const string kPoliticaPrivacidad = "kPoliticaPrivacidad";
    public const string kDescargaSinConexion = "kDescargaSinConexion";
    public const string kBitsSinConexion = "kBitsSinConexion";
    public const string kCancionSinConexion = "kCancionSinConexion";
    public const string kJuegoSinConexion = "kJuegoSinConexion";
    public const string kVideosNoPlayer = "kVideosNoPlayer";
}
