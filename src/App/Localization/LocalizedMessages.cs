namespace Menuts.App;

// Stand-in until the full message table lands.
public static class LocalizedMessages
{
    public const string kConoceLibros = "kConoceLibros";
    public const string kInfo = "kInfo";
    public const string kAnyo = "kAnyo";
    public const string kAnyos = "kAnyos";
    public const string kCreditos = "kCreditos";
    public const string kCargando = "kCargando";
    public const string kMimos = "kMimos";
    public const string kInteractivos = "kInteractivos";
    public const string kVideoCuentos = "kVideoCuentos";
    public const string kCanciones = "kCanciones";
    public const string kHabitos = "kHabitos";
    public const string kBits = "kBits";
    public const string kCancelar = "kCancelar";

    private static readonly Dictionary<string, Dictionary<string, string>> dict = new()
    {
        [kConoceLibros] = new() { ["ES"] = "Conoce el proyecto", ["VAL"] = "Coneix el projecte" },
        [kInfo] = new() { ["ES"] = "Información", ["VAL"] = "Informació" },
        [kAnyo] = new() { ["ES"] = "año", ["VAL"] = "any" },
        [kAnyos] = new() { ["ES"] = "años", ["VAL"] = "anys" },
        [kCreditos] = new() { ["ES"] = "<b>Menuts</b>", ["VAL"] = "<b>Menuts</b>" },
        [kCargando] = new() { ["ES"] = "Cargando", ["VAL"] = "Carregant" },
        [kMimos] = new() { ["ES"] = "juegos de regazo", ["VAL"] = "jocs de falda" },
        [kInteractivos] = new() { ["ES"] = "interactivos", ["VAL"] = "interactius" },
        [kVideoCuentos] = new() { ["ES"] = "videocuentos", ["VAL"] = "videocontes" },
        [kCanciones] = new() { ["ES"] = "canciones", ["VAL"] = "cançons" },
        [kHabitos] = new() { ["ES"] = "hábitos", ["VAL"] = "hàbits" },
        [kBits] = new() { ["ES"] = "bits", ["VAL"] = "bits" },
        [kCancelar] = new() { ["ES"] = "Terminar", ["VAL"] = "Fet" },
    };

    public static string getLocalizedMessageForKey(string key) => getLocalizedMessageForKeyAndLanguage(key, GameState.Instance.Language);

    public static string getLocalizedMessageForKeyAndLanguage(string key, string language)
    {
        if (language == "CAT") language = "VAL";
        return key != null && language != null && dict.TryGetValue(key, out var m) && m.TryGetValue(language, out var s) ? s : "";
    }
}
