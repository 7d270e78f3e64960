using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Counts the day's play time and, when a parent set a daily limit, ends the play in the goodbye.
/// Time counts while the child plays: a touch in the last two minutes, or a song, a voice or a video
/// playing; an app left open on a still screen does not use up the day. The seconds are kept per day
/// in the database, so a restart neither forgets nor resets them.
/// </summary>
public static class PlayTime
{
    public const float kIdleSeconds = 120f;
    /// <summary>What a parent's pass of the gate on the goodbye gives.</summary>
    public const int kExtraMinutes = 10;
    public const string kExtra = "extra";
    private const float kFlushSeconds = 10f;

    // One run's state; a new engine (a new run) starts afresh.
    private static Engine? _owner;
    private static string? _day;
    private static int _storedToday, _extraToday;
    private static float _pending;
    private static double _lastTouch;
    internal static bool Leaving;

    /// <summary>Scenes where no time counts and no goodbye starts: the start, the goodbye, the parents' corner.</summary>
    public static readonly HashSet<string> kNotPlay = new(StringComparer.Ordinal) { Utils.kSceneLoading, AdiosScene.Name, ParentsScene.Name };

    public static void Install(Engine engine)
    {
        engine.Scenes.SceneLoaded += scene =>
        {
            if (kNotPlay.Contains(scene.Name)) return;
            new SceneObject("PlayTimeWatch", scene.Root).AddComponent<PlayTimeWatch>();
        };
    }

    private static void EnsureRun()
    {
        var engine = Engine.Current;
        if (ReferenceEquals(_owner, engine)) return;
        _owner = engine;
        _day = null;
        _pending = 0;
        _lastTouch = engine.Time.UnscaledNow;
        Leaving = false;
    }

    private static void EnsureDay()
    {
        EnsureRun();
        string today = ParentsData.Today;
        if (_day == today) return;
        if (_day != null) Flush();
        _day = today;
        _storedToday = ParentsData.SecondsPlayed(today);
        _extraToday = ParentsData.Counts(kExtra, today).Where(c => c.Dia == today).Sum(c => c.Veces);
    }

    /// <summary>Seconds played today, saved or not yet.</summary>
    public static int SecondsToday { get { EnsureDay(); return _storedToday + (int)_pending; } }

    /// <summary>Seconds allowed today (0: no limit): the daily time plus what a parent added.</summary>
    public static int LimitSeconds
    {
        get
        {
            int minutes = ParentsSettings.DailyMinutes;
            if (minutes == 0) return 0;
            EnsureDay();
            return (minutes + _extraToday) * 60;
        }
    }

    public static bool TimeIsUp => LimitSeconds > 0 && SecondsToday >= LimitSeconds;

    /// <summary>A parent passed the gate on the goodbye: ten more minutes today, from now.</summary>
    public static void GrantExtra()
    {
        EnsureDay();
        int minutes = Math.Max(0, (SecondsToday - ParentsSettings.DailyMinutes * 60) / 60 - _extraToday) + kExtraMinutes;
        ParentsData.Count(kExtra, "", minutes);
        _extraToday += minutes;
        Leaving = false;
        Log.Info($"Tiempo de juego: {minutes} minutos más");
    }

    internal static void Tick(float dt, bool touched, bool playing)
    {
        EnsureDay();
        double now = Engine.Current.Time.UnscaledNow;
        if (touched) _lastTouch = now;
        if (!playing && now - _lastTouch > kIdleSeconds) return;
        _pending += dt;
        if (_pending >= kFlushSeconds) Flush();
    }

    internal static void Flush()
    {
        int whole = (int)_pending;
        if (whole <= 0) return;
        if (!ParentsData.Count(ParentsData.kTiempo, "", whole)) return; // kept for the next try
        _storedToday += whole;
        _pending -= whole;
    }
}

/// <summary>Added to every scene where the child plays: counts its time and starts the goodbye when the day's time is up.</summary>
public sealed class PlayTimeWatch : Behaviour
{
    protected override void Update()
    {
        var audio = Engine.Audio;
        bool playing = audio.AnyPlaying(SoundKind.Music) || audio.AnyPlaying(SoundKind.Voice) || Engine.Video.Current is { IsPlaying: true };
        PlayTime.Tick(Time.unscaledDeltaTime, Engine.Input.PointerWentDown, playing);
        if (PlayTime.Leaving || !PlayTime.TimeIsUp) return;
        PlayTime.Leaving = true;
        PlayTime.Flush();
        Log.Info("Tiempo de juego terminado: a dormir");
        Engine.Video.Current?.Close();
        var fade = Engine.Scenes.Find("FadeScene")?.GetComponent<FadeScript>();
        if (fade != null) StartTask(fade.goToScene(AdiosScene.Name));
        else Engine.Scenes.LoadScene(AdiosScene.Name);
    }

    protected override void OnDisable() => PlayTime.Flush();
}
