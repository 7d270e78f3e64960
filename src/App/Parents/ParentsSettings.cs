using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The grown-ups' choices, kept in the preferences file (each written at once, atomically) and put
/// to work: sound levels per kind, whether the child may switch the content language, the daily
/// play time and full screen. The kept age lives in the database as its active user.
/// </summary>
public static class ParentsSettings
{
    public const string kKeyVolume = "Volumen";
    public const string kKeyMute = "Silencio";
    public const string kKeyLanguageSwitch = "CambioIdiomaPermitido";
    public const string kKeyDailyMinutes = "TiempoDiarioMinutos";
    public const string kKeyFullscreen = "PantallaCompleta";

    /// <summary>Volume steps: 0 (silent) to 5 (full).</summary>
    public const int kVolumeSteps = 5;
    public static readonly int[] kDailyMinutesChoices = [0, 10, 20, 30, 45];

    /// <summary>The three kinds a parent sets, in the order the page shows them, with the names of their controls.</summary>
    public static readonly (SoundKind Kind, string Name, string TextKey)[] kKinds =
    [
        (SoundKind.Music, "Musica", "kVolMusica"),
        (SoundKind.Voice, "Voces", "kVolVoces"),
        (SoundKind.Effects, "Sonidos", "kVolSonidos"),
    ];

    // A plain walk: a query over the tuples would be compiled at start, when the settings are applied.
    private static string Name(SoundKind kind)
    {
        foreach (var k in kKinds) if (k.Kind == kind) return k.Name;
        throw new ArgumentOutOfRangeException(nameof(kind));
    }

    public static int Volume(SoundKind kind) => Math.Clamp(PlayerPrefs.GetInt(kKeyVolume + Name(kind), kVolumeSteps), 0, kVolumeSteps);
    public static bool Muted(SoundKind kind) => PlayerPrefs.GetInt(kKeyMute + Name(kind), 0) != 0;

    public static void SetVolume(SoundKind kind, int step)
    {
        step = Math.Clamp(step, 0, kVolumeSteps);
        PlayerPrefs.SetInt(kKeyVolume + Name(kind), step);
        PlayerPrefs.Save();
        Engine.Current.Audio.SetLevel(kind, Level(step));
        Log.Info($"Ajuste: volumen {Name(kind)} {step}");
    }

    public static void SetMuted(SoundKind kind, bool muted)
    {
        PlayerPrefs.SetInt(kKeyMute + Name(kind), muted ? 1 : 0);
        PlayerPrefs.Save();
        Engine.Current.Audio.SetMuted(kind, muted);
        Log.Info($"Ajuste: silencio {Name(kind)} {(muted ? "sí" : "no")}");
    }

    // Steps are heard as even steps of loudness: the level falls by about 8 dB a step.
    public static float Level(int step) => step <= 0 ? 0f : MathF.Pow(step / (float)kVolumeSteps, 2f);

    public static bool ChildMaySwitchLanguage
    {
        get => PlayerPrefs.GetInt(kKeyLanguageSwitch, 1) != 0;
        set { PlayerPrefs.SetInt(kKeyLanguageSwitch, value ? 1 : 0); PlayerPrefs.Save(); }
    }

    /// <summary>The content language: the app language or English, as the child's switch keeps it.</summary>
    public static bool ContentInEnglish => GameState.Instance.ActiveUserLanguaje == Utils.kIdiomaEnglish;

    public static void SetContentEnglish(bool english)
    {
        var state = GameState.Instance;
        string code = english ? Utils.kIdiomaEnglish : state.Language;
        state.ActiveUserLanguaje = code;
        PlayerPrefs.SetString(Utils.kKeyForLanguageSelected, code);
        PlayerPrefs.Save();
    }

    /// <summary>Minutes of play a day; 0 is no limit.</summary>
    public static int DailyMinutes
    {
        get { int m = PlayerPrefs.GetInt(kKeyDailyMinutes, 0); return kDailyMinutesChoices.Contains(m) ? m : 0; }
        set { PlayerPrefs.SetInt(kKeyDailyMinutes, kDailyMinutesChoices.Contains(value) ? value : 0); PlayerPrefs.Save(); }
    }

    public static bool Fullscreen
    {
        get => PlayerPrefs.GetInt(kKeyFullscreen, 0) != 0;
        set
        {
            PlayerPrefs.SetInt(kKeyFullscreen, value ? 1 : 0);
            PlayerPrefs.Save();
            Engine.Current.System.Fullscreen = value;
        }
    }

    /// <summary>Puts the saved choices to work at start: the sound levels, and full screen when it was chosen.</summary>
    public static void Apply(Engine engine)
    {
        foreach (var (kind, _, _) in kKinds)
        {
            engine.Audio.SetLevel(kind, Level(Volume(kind)));
            engine.Audio.SetMuted(kind, Muted(kind));
        }
        if (Fullscreen) engine.System.Fullscreen = true;
    }
}
