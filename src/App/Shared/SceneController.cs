using Menuts.Platform;

namespace Menuts.App;

/// <summary>Base of the full-screen scene controllers: the scene's transition and the level's colours.</summary>
public abstract class SceneController : Behaviour
{
    protected FadeScript? fadeController;
    protected bool blockedButtons;
    protected Utils.ColorScheme colorScheme;

    internal FadeScript? FadeController => fadeController;
    internal bool BlockedButtons => blockedButtons;
    internal Utils.ColorScheme Scheme => colorScheme;

    /// <summary>Finds "FadeScene" and picks the colour scheme of the activity age.</summary>
    protected override void Start()
    {
        fadeController = Engine.Scenes.Find("FadeScene")?.GetComponent<FadeScript>();
        string key = GameState.Instance.ActiveUserAge switch
        {
            1 => Utils.kDictionaryKeyForColorSchemeForLevel1,
            2 => Utils.kDictionaryKeyForColorSchemeForLevel2,
            3 => Utils.kDictionaryKeyForColorSchemeForLevel3,
            _ => "",
        };
        colorScheme = Utils.getColorSchemeForKey(key);
    }
}
