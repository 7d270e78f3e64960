using Menuts.Platform;

namespace Menuts.App;

/// <summary>Press feedback and click sounds that buttons bind to their events.</summary>
public sealed class ButtonUIScript : Behaviour
{
    public const string audioClipClick = "Audios/pop";
    public const string audioClipClick2 = "Audios/Click2";

    public SceneObject? goLabelButton;
    public bool blocked;
    /// <summary>Which click sound the button's press plays.</summary>
    public bool secondarySound;
    private AudioSource? _audio;

    /// <summary>Gives a button the usual feedback: caption press offset and the click sound.</summary>
    public static ButtonUIScript Attach(Button button, SceneObject? caption = null, bool secondarySound = false)
    {
        var ui = button.Owner.AddComponent<ButtonUIScript>();
        ui.goLabelButton = caption;
        ui.secondarySound = secondarySound;
        return ui;
    }

    // Bound when the object wakes, so a copy of a template binds to itself, not to the template.
    protected override void Awake() => Bind();

    private bool _bound;

    private void Bind()
    {
        if (_bound) return;
        var button = Owner.GetComponent<Button>();
        if (button == null) return;
        _bound = true;
        // The sound answers the touch itself, not the lifting of the finger.
        button.Down += _ => { if (secondarySound) playSoundClickSecondary(); else playSoundClick(); };
        button.Down += showSpriteDown;
        button.Up += showSpriteUp;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _bound = false;
        _audio = null;
    }

    private void Play(string soundName)
    {
        if (_audio == null)
        {
            _audio = Owner.AddComponent<AudioSource>();
            _audio.Clip = Engine.Audio.BuiltIn(soundName);
        }
        _audio.Play();
    }

    public void playSoundClick() => Play(audioClipClick);
    public void playSoundClickSecondary() => Play(audioClipClick2);
    public void playSound(string soundName) => Play(soundName);

    public void showSpriteDown(SceneObject? item)
    {
        if (goLabelButton != null) goLabelButton.LocalPosition += new System.Numerics.Vector3(2, -2, 0);
    }

    public void showSpriteUp(SceneObject? item)
    {
        if (goLabelButton != null) goLabelButton.LocalPosition += new System.Numerics.Vector3(-2, 2, 0);
    }

    public void effectScale(SceneObject? item, bool withSound)
    {
        if (withSound) playSoundClick();
        blocked = true;
        Invoke(() => blocked = false, 0.1f);
    }

    public void scaleDown(SceneObject? item) { }
    public void scaleUp(SceneObject? item) { }
    public void setBlocked(bool value) => blocked = value;
    public bool getBlocked() => blocked;
}
