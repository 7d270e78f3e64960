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

    public Image? sprModalPicture;

    public void showWithMessage(string message) => Show(message, picture: false);

    /// <summary>The message beside the modal's picture (the sleeping cloud).</summary>
    public void showWithPicture(string message) => Show(message, picture: true);

    private void Show(string message, bool picture)
    {
        if (lblModal != null)
        {
            lblModal.Text = message;
            // The words take the panel's width, or what the picture leaves of it.
            lblModal.Owner.Size = picture && sprModalPicture != null ? new System.Numerics.Vector2(600, 300) : new System.Numerics.Vector2(960, 300);
            lblModal.Owner.LocalPosition = new System.Numerics.Vector3(picture && sprModalPicture != null ? 170 : 0, 70, 0);
        }
        sprModalPicture?.Owner.SetActive(picture);
        background?.SetActive(true);
    }

    public void hideModal() => background?.SetActive(false);
}
