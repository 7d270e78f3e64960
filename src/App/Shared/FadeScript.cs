using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The scene transition: fade the cover in, load the next scene, fade its cover out.</summary>
public sealed class FadeScript : Behaviour
{
    public float fadeTime = 0.5f;
    public CanvasGroup? canvasGroup;
    private SceneManager? _scenes;

    protected override void Awake()
    {
        canvasGroup = Owner.GetComponent<CanvasGroup>();
        _scenes = Engine.Scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_scenes != null) _scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene) => FadeOut();

    protected override void Update()
    {
        // The cover takes the touches while it mostly hides the scene, so nothing is pressed mid-transition.
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = canvasGroup.Alpha > 0.25f;
    }

    public void FadeIn()
    {
        if (canvasGroup != null) Tweens.Fade(canvasGroup, 1f, fadeTime).SetEase(Ease.Linear);
    }

    public void FadeOut()
    {
        if (canvasGroup != null) Tweens.Fade(canvasGroup, 0f, fadeTime).SetEase(Ease.Linear);
    }

    /// <summary>A frame task; the caller starts it on its own runner.</summary>
    public IEnumerator goToScene(string sceneName)
    {
        Log.Info("Cambio de escena. Fade In...");
        FadeIn();
        yield return Wait.Seconds(fadeTime);
        Log.Info("Cambio de escena..." + sceneName);
        Engine.Scenes.LoadScene(sceneName);
        Log.Info("Cargando la siguiente escena...");
    }
}
