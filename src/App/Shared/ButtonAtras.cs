using Menuts.Platform;

namespace Menuts.App;

/// <summary>The back button of a section: returns to its configured scene, also on the back key.</summary>
public sealed class ButtonAtras : Behaviour
{
    public string sceneName = Utils.kSceneMenu;
    public FadeScript? fadeController;
    /// <summary>Off where the scene's controller forwards the back key, so one press is one transition.</summary>
    public bool listensToBackKey = true;
    private bool _leaving;

    protected override void Start()
    {
        fadeController = Engine.Scenes.Find("FadeScene")?.GetComponent<FadeScript>();
    }

    protected override void Update()
    {
        if (listensToBackKey && Input.BackKeyDown) goBack();
    }

    public void goBack()
    {
        // A second press (or the key and the button together) must not start a second transition.
        if (_leaving || fadeController == null) return;
        _leaving = true;
        StartCoroutine(fadeController.goToScene(sceneName));
    }
}
