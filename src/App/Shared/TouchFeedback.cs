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
        engine.Input.ButtonPressed += button =>
        {
            var o = button.Owner;
            if (o.GetComponent<ButtonUIScript>() != null || o.GetComponent<CharacterTouch>() != null) return;
            engine.Audio.PlayOneShot(kSound);
        };
    }
}
