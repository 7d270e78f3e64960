using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Every touch of a button answers at once: the button gives way (the platform's press squeeze) and a
/// soft pop sounds. Buttons with their own feedback (<see cref="ButtonUIScript"/>, the characters) keep theirs.
/// </summary>
public static class TouchFeedback
{
    public const string kSound = ButtonUIScript.audioClipClick;

    public static void Install(Engine engine)
    {
        // Decoded behind the first scene: the first touch sounds without a wait.
        engine.Audio.Preload(kSound, ButtonUIScript.audioClipClick2);
        engine.Input.ButtonPressed += button =>
        {
            var o = button.Owner;
            if (o.GetComponent<ButtonUIScript>() != null || o.GetComponent<CharacterTouch>() != null) return;
            engine.Audio.PlayOneShot(kSound);
        };
    }
}
