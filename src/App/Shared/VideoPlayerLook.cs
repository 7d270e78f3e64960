/*
 * Builds the scene objects of the video overlay's controls and hands their components back in a
 * VideoControls, through which the caller drives them; no playback logic runs here. Build starts
 * with the close button and, unless the mode is Minimal, adds a bottom bar whose children come
 * from PlayPause, SeekBar and TimeLabel. Positions are measured from the centre of the parent, in
 * canvas units, so the size and offset constants have to be changed together. ControlsHeight
 * reports the space the bar takes and must agree with where Build puts it.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The video player's controls in the app's look: a round close button in the top corner and,
/// along the bottom, a dark rounded bar with play/pause, the seek bar and the time.
/// </summary>
public sealed class VideoPlayerLook : IVideoOverlayLook
{
    /// <summary>
    /// The bar spans -970 to 970 around its centre, and its children have to fit in that range
    /// without overlapping.
    /// </summary>
    private const float BarHeight = 200, BarMargin = 30, BarWidth = 1940, BarCorner = 60;
    /// <summary>
    /// With an inset of 120 and a half size of 75, the close button stays 45 units clear of the top
    /// and right canvas edges.
    /// </summary>
    private const float CloseSize = 150, CloseInset = 120, CloseGlyphSize = 110;
    /// <summary>
    /// Play/pause covers -935 to -765 within the bar, which leaves 50 units before the seek strip
    /// begins at -715.
    /// </summary>
    private const float PlayPauseSize = 170, PlayPauseX = -850, IconSize = 96;
    private static readonly Vector2 PauseBarSize = new(26, 80);
    private const float PauseBarOffset = 22, PauseBarCorner = 8;
    /// <summary>
    /// The strip covers -715 to 535. It is 130 high for the finger, while the visible track is only
    /// 18.
    /// </summary>
    private const float SeekWidth = 1250, SeekHitHeight = 130, SeekX = -90, TrackHeight = 18, KnobSize = 54;
    private static readonly Vector2 TimeSize = new(330, 100);
    /// <summary>
    /// The time box is 330 wide around 790, so it covers 625 to 955: 90 units after the seek strip
    /// and 15 before the bar's end.
    /// </summary>
    private const float TimeX = 790, TimeFontSize = 50;

    private static readonly Color CloseColour = new(0.95f, 0.42f, 0.36f, 0.95f);
    private static readonly Color BarColour = new(0, 0, 0, 0.55f);
    private static readonly Color PauseBarColour = new(0.2f, 0.2f, 0.2f, 1);
    private static readonly Color TrackColour = new(1, 1, 1, 0.3f);

    public string? PlayIcon => "Videos/player_play";
    public string? PauseIcon => "Videos/player_pause";

    /// <summary>
    /// In Full mode this is 200 + 30 = 230, the distance from the canvas bottom to the bar's upper
    /// edge; other modes have no bar to make room for.
    /// </summary>
    public float ControlsHeight(VideoControlMode controls) => controls == VideoControlMode.Full ? BarHeight + BarMargin : 0;

    public VideoControls Build(SceneObject overlay, VideoControlMode controls)
    {
        var close = CloseButton(overlay);
        // In Minimal mode only Close is set, so a user of the result must expect the other
        // controls to be missing.
        if (controls == VideoControlMode.Minimal) return new VideoControls { Close = close };

        // The canvas origin is its centre: half the height down reaches the bottom edge, then 100
        // + 30 up puts the bar's centre 130 above it and its lower edge 30 above it.
        float y = -Engine.CanvasHeight / 2 + BarHeight / 2 + BarMargin;
        var bar = new SceneObject("videoControls", overlay) { Size = new Vector2(BarWidth, BarHeight), LocalPosition = new Vector3(0, y, 0) };
        var barImg = bar.AddComponent<Image>();
        barImg.Color = BarColour;
        barImg.CornerRadius = BarCorner;
        var (playPause, icon, pauseBars) = PlayPause(bar);
        var (seek, fill) = SeekBar(bar);
        return new VideoControls
        {
            Close = close, PlayPause = playPause, PlayPauseIcon = icon, PauseBars = pauseBars,
            Seek = seek, SeekFill = fill, Time = TimeLabel(bar),
        };
    }

    private static Button CloseButton(SceneObject overlay)
    {
        var close = RoundControl("btnVideoClose", overlay, new Vector3(Engine.CanvasWidth / 2 - CloseInset, Engine.CanvasHeight / 2 - CloseInset, 0), CloseSize, CloseColour);
        var x = new SceneObject("lblVideoClose", close.Owner) { Size = new Vector2(CloseSize, CloseSize) };
        var xl = x.AddComponent<Label>();
        xl.Text = "×";
        xl.FontSize = CloseGlyphSize;
        xl.Color = Color.White;
        xl.Alignment = TextAlign.MiddleCenter;
        return close;
    }

    /// <summary>
    /// Returns the button with both of its possible faces, the icon image and the drawn bars.
    /// Neither is hidden here; which one shows is up to the holder of the VideoControls.
    /// </summary>
    private static (Button, Image, SceneObject) PlayPause(SceneObject bar)
    {
        var pp = RoundControl("btnVideoPlayPause", bar, new Vector3(PlayPauseX, 0, 0), PlayPauseSize, Color.White);
        var icon = new SceneObject("sprVideoPlayPause", pp.Owner) { Size = new Vector2(IconSize, IconSize) };
        var iconImg = icon.AddComponent<Image>();
        iconImg.PreserveAspect = true;
        // Without a picture the image draws nothing, so no plain square covers the button or the
        // drawn bars.
        iconImg.DrawWhenEmpty = false;
        // The icon lies over the button, so it must let touches through to it; the drawn bars do
        // the same.
        iconImg.RaycastTarget = false;
        // Drawn bars stand in for the pause picture when it is missing.
        var pauseBars = new SceneObject("pauseBars", pp.Owner);
        // Each bar is 26 wide and centred 22 from the middle, so it covers 9 to 35 on its side and
        // leaves a gap of 18 between the two.
        foreach (var bx in new[] { -PauseBarOffset, PauseBarOffset })
        {
            var b = new SceneObject("bar", pauseBars) { Size = PauseBarSize, LocalPosition = new Vector3(bx, 0, 0) };
            var bi = b.AddComponent<Image>();
            bi.Color = PauseBarColour;
            bi.CornerRadius = PauseBarCorner;
            bi.RaycastTarget = false;
        }
        return (pp, iconImg, pauseBars);
    }

    /// <summary>A clear strip a finger can hit, with the track, the filled part and a round knob that keeps its size.</summary>
    private static (ScrollBar, Image) SeekBar(SceneObject bar)
    {
        var seek = new SceneObject("videoSeekBar", bar) { Size = new Vector2(SeekWidth, SeekHitHeight), LocalPosition = new Vector3(SeekX, 0, 0) };
        seek.AddComponent<Image>().Color = Color.Clear;
        var seekBar = seek.AddComponent<ScrollBar>();
        seekBar.Direction = ScrollDirection.LeftToRight;
        // A zero handle size with fitting off keeps the scroll bar from stretching the knob, whose
        // own 54 by 54 size stands.
        seekBar.HandleSize = 0;
        seekBar.FitHandle = false;
        var track = new SceneObject("seekTrack", seek) { Size = new Vector2(SeekWidth, TrackHeight) };
        var ti = track.AddComponent<Image>();
        ti.Color = TrackColour;
        ti.CornerRadius = TrackHeight / 2;
        // Track, fill and knob all ignore touches, so a press anywhere on the strip reaches the
        // scroll bar itself.
        ti.RaycastTarget = false;
        var fill = new SceneObject("seekFill", seek) { Size = new Vector2(SeekWidth, TrackHeight) };
        var fillImg = fill.AddComponent<Image>();
        fillImg.Color = Color.White;
        // Progress is shown by the filled share of a full-width image, so its size and position
        // never need to change; 0 is empty.
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillAmount = 0;
        fillImg.RaycastTarget = false;
        // The knob starts at -625, the strip's left end, to match the empty fill before any
        // position is set.
        var knob = new SceneObject("seekKnob", seek) { Size = new Vector2(KnobSize, KnobSize), LocalPosition = new Vector3(-SeekWidth / 2, 0, 0) };
        var ki = knob.AddComponent<Image>();
        ki.Color = Color.White;
        ki.CornerRadius = KnobSize / 2;
        ki.RaycastTarget = false;
        seekBar.Handle = knob;
        return (seekBar, fillImg);
    }

    private static Label TimeLabel(SceneObject bar)
    {
        var time = new SceneObject("lblVideoTime", bar) { Size = TimeSize, LocalPosition = new Vector3(TimeX, 0, 0) };
        var timeLabel = time.AddComponent<Label>();
        timeLabel.FontSize = TimeFontSize;
        timeLabel.Color = Color.White;
        timeLabel.Alignment = TextAlign.MiddleCenter;
        // "m:ss / m:ss" fits its box: each second redraws the clock alone, not the whole frame.
        timeLabel.StaysInBox = true;
        // Shown until the first real time is written.
        timeLabel.Text = "0:00";
        return timeLabel;
    }

    /// <summary>
    /// A corner radius of half the size turns the square into a disc: 150 gives 75. The image is
    /// the visible body under the Button, and callers hang their glyphs on the returned button's
    /// Owner.
    /// </summary>
    private static Button RoundControl(string name, SceneObject parent, Vector3 at, float size, Color colour)
    {
        var o = new SceneObject(name, parent) { Size = new Vector2(size, size), LocalPosition = at };
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = size / 2;
        return o.AddComponent<Button>();
    }
}
