namespace Menuts.Platform;

/// <summary>
/// How the player's controls look, given by the app: it builds the objects (with the names
/// scripts use) and hands back the parts that the overlay gives behaviour to. Without one the
/// player shows the picture alone and closes with the back key.
/// </summary>
public interface IVideoOverlayLook
{
    /// <summary>Canvas units the controls take along the bottom, which the picture leaves free.</summary>
    float ControlsHeight(VideoControlMode controls);

    /// <summary>Builds the controls under <paramref name="overlay"/> (<see cref="VideoControlMode.Full"/> or <see cref="VideoControlMode.Minimal"/>).</summary>
    VideoControls Build(SceneObject overlay, VideoControlMode controls);

    /// <summary>Catalogue addresses of the play and pause pictures; without them the controls are drawn plainly.</summary>
    string? PlayIcon { get; }
    string? PauseIcon { get; }
}

/// <summary>The parts of the controls the overlay drives; the minimal controls have only the close button.</summary>
public sealed class VideoControls
{
    public required Button Close { get; init; }
    public Button? PlayPause { get; init; }
    /// <summary>Shows the play or the pause picture.</summary>
    public Image? PlayPauseIcon { get; init; }
    /// <summary>Shown while playing when there is no pause picture.</summary>
    public SceneObject? PauseBars { get; init; }
    /// <summary>A left-to-right bar whose handle follows the playing time; a touch or a drag seeks.</summary>
    public ScrollBar? Seek { get; init; }
    public Image? SeekFill { get; init; }
    public Label? Time { get; init; }
}
