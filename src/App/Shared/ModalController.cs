using Menuts.Platform;

namespace Menuts.App;

/// <summary>One overlay with a message; the video items use it to say what went wrong.</summary>
public sealed class ModalController : Behaviour
{
    public SceneObject? background;
    public Label? lblModal;

    public static ModalController? instance { get; private set; }

    protected override void Awake()
    {
        // One left by an engine that has gone (a run that ended without closing its scene) no longer counts.
        if (instance == null || instance.IsDestroyed || !ReferenceEquals(instance.Engine, Engine)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void showWithMessage(string message)
    {
        if (lblModal != null) lblModal.Text = message;
        background?.SetActive(true);
    }

    public void hideModal() => background?.SetActive(false);
}
