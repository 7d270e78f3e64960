using Menuts.Platform;

namespace Menuts.App;

/// <summary>The one session record: it survives scene changes and lives for the whole run.</summary>
public sealed class GameState
{
    private static GameState? _instance;

    private int currentLevelSelected = 1;
    private int activeUserAge;
    private string language = Utils.kIdiomaEnglish;
    private int activeUserID;
    private int activeUserUnit;
    private string? activeUserLanguaje;
    private int activeUserTrimestre;
    private bool gamePaused;
    private bool gameOver;

    public GameState()
    {
        if (_instance != null)
        {
            Log.Error("Cannot have two instances of singleton. Self destruction in 3...");
            return;
        }
        _instance = this;
        Log.Info("Init GAMESTATE*********");
    }

    public static GameState Instance => _instance ?? new GameState();

    /// <summary>Forgets the session (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public int CurrentLevelSelected { get => currentLevelSelected; set => currentLevelSelected = value; }
    public int ActiveUserAge { get => activeUserAge; set => activeUserAge = value; }

    /// <summary>The app language; setting it also stores "key_language" and saves the preferences.</summary>
    public string Language
    {
        get => language;
        set
        {
            language = value;
            PlayerPrefs.SetString("key_language", value);
            PlayerPrefs.Save();
        }
    }

    public int ActiveUserID { get => activeUserID; set => activeUserID = value; }
    public int ActiveUserUnit { get => activeUserUnit; set => activeUserUnit = value; }
    /// <summary>The content language: the app language or "EN" ("CAT" when the games menu stored it).</summary>
    public string? ActiveUserLanguaje { get => activeUserLanguaje; set => activeUserLanguaje = value; }
    public int ActiveUserTrimestre { get => activeUserTrimestre; set => activeUserTrimestre = value; }

    public void setGamePaused(bool isPaused) => gamePaused = isPaused;
    public bool getGamePaused() => gamePaused;
    public void setGameOver(bool isOver) => gameOver = isOver;
    public bool getGameOver() => gameOver;
}
