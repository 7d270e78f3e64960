/*
 * Lays a video's picture and controls over the scene and drives one playback. The service calls
 * Build, which makes the objects, hooks up the buttons and tells the decoder its picture size, and
 * then starts the playback. From then on Update runs the frame: back key, box size, playback
 * clock, newest picture through ShowFrame, and the controls. Close and OnDestroy both end it
 * through Release, with _closed keeping the second from repeating the first; afterwards the
 * playback is null and its properties read as zero or false.
 */
using System.Numerics;

namespace Menuts.Platform;

/// <summary>The player's objects over the scene, and what the controls do.</summary>
public sealed class VideoOverlay : Behaviour
{
    private VideoService? _service;
    private IVideoPlayback? _playback;
    private Image? _picture;
    private Sprite? _frame;
    private VideoFrameSink? _show;
    private Image? _seekFill;
    private ScrollBar? _seek;
    private Label? _time;
    private Image? _playPauseIcon;
    private SceneObject? _pauseBars;
    private bool _showingPlaying;
    private bool _closed;
    /// <summary>
    /// No real second or fill is negative, so -1 makes the first refresh write its values.
    /// </summary>
    private int _lastSecond = -1, _lastLength = -1;
    private float _lastFill = -1;

    public IVideoPlayback? Playback => _playback;
    public bool IsPlaying => _playback?.IsPlaying ?? false;
    public float Time => _playback?.Time ?? 0;
    public float Length => _playback?.Length ?? 0;
    public bool IsClosed => _closed;
    /// <summary>Pixels of the last picture shown (0 until the first frame).</summary>
    public int FrameWidth => _frame?.Width ?? 0;
    public int FrameHeight => _frame?.Height ?? 0;
    public event Action? OnClosed;

    internal static VideoOverlay Build(SceneObject root, VideoService service, IVideoPlayback playback, Color background, VideoControlMode controls, VideoScaling scaling)
    {
        var o = new SceneObject("videoPlayerOverlay", root) { Size = new Vector2(Engine.CanvasWidth * 1.5f, Engine.CanvasHeight * 1.5f) };
        o.SetAsLastSibling();
        var bg = o.AddComponent<Image>();
        bg.Color = background; // also catches every touch meant for the scene beneath
        var overlay = o.AddComponent<VideoOverlay>();
        overlay._service = service;
        overlay._playback = playback;

        // The picture fills what the controls leave free, so no control hides part of it.
        var look = controls == VideoControlMode.Hidden ? null : service.Look;
        // Heights are measured from the canvas centre: with a canvas 1080 high and controls of
        // 120, bottom is -420, so the picture is 960 high and centred at 60.
        float bottom = -Engine.CanvasHeight / 2 + (look?.ControlsHeight(controls) ?? 0);
        var pic = new SceneObject("videoPicture", o)
        {
            Size = new Vector2(Engine.CanvasWidth, Engine.CanvasHeight / 2 - bottom),
            LocalPosition = new Vector3(0, (Engine.CanvasHeight / 2 + bottom) / 2, 0),
        };
        var img = pic.AddComponent<Image>();
        img.PreserveAspect = scaling != VideoScaling.Fill;
        img.DrawWhenEmpty = false;
        img.RaycastTarget = false;
        // Replaces the box that left room for the controls; the aspect is still kept inside this
        // larger one, and the centre stays.
        if (scaling == VideoScaling.AspectFill) pic.Size = new Vector2(Engine.CanvasWidth * 1.5f, Engine.CanvasHeight * 1.5f);
        overlay._picture = img;

        if (look != null) overlay.Wire(look.Build(o, controls));
        // One delegate kept for the overlay's life, so Update does not allocate one each frame.
        overlay._show = overlay.ShowFrame;
        // The decoder is told the picture's size before it starts, so its first picture has it.
        overlay.TellBox();
        return overlay;
    }

    /// <summary>
    /// Only the close button is certain to be there; the other parts may be null, so each use of
    /// them checks.
    /// </summary>
    private void Wire(VideoControls parts)
    {
        parts.Close.OnClick += Close;
        if (parts.PlayPause != null) parts.PlayPause.OnClick += TogglePlay;
        _playPauseIcon = parts.PlayPauseIcon;
        _pauseBars = parts.PauseBars;
        _seek = parts.Seek;
        if (_seek != null) _seek.ValueChanged += SeekFromBar;
        _seekFill = parts.SeekFill;
        _time = parts.Time;
    }

    public void TogglePlay()
    {
        if (_playback == null) return;
        if (_playback.IsPlaying) _playback.Pause();
        else
        {
            // Without going back to 0, a playback standing at its end would have nothing left to
            // play.
            if (_playback.Ended) _playback.Seek(0);
            _playback.Play();
        }
        RefreshControls(force: true);
    }

    /// <summary>
    /// Comparing the nullable with true or false makes both methods do nothing once the playback is
    /// released.
    /// </summary>
    public void Pause() { if (_playback?.IsPlaying == true) TogglePlay(); }
    public void Resume() { if (_playback?.IsPlaying == false) TogglePlay(); }

    /// <summary>Seeks to a fraction 0 to 1 of the length (nothing while the length is unknown).</summary>
    public void SeekTo(float fraction)
    {
        if (_playback == null || _playback.Length <= 0) return;
        _playback.Seek(Math.Clamp(fraction, 0, 1) * _playback.Length);
        RefreshControls(force: true);
    }

    // A touch while the length is not known yet seeks nowhere: the handle goes back to the time.
    private void SeekFromBar(float fraction)
    {
        // The last fill is -1 before the first refresh, hence the floor of 0; setting without
        // notify keeps this handler from being called again.
        if (_playback == null || _playback.Length <= 0) { _seek?.SetValueWithoutNotify(Math.Max(0, _lastFill)); return; }
        SeekTo(fraction);
    }

    public void Close()
    {
        if (_closed) return;
        // Set before anything else, so that a repeated Close, or OnDestroy after the Destroy
        // below, returns at once. The service is told before OnClosed is raised, so a handler
        // already finds Current empty.
        _closed = true;
        Release();
        _service?.Closed(this);
        OnClosed?.Invoke();
        Owner.Destroy();
    }

    protected override void Update()
    {
        if (_closed || _playback == null) return;
        if (Input.BackKeyDown)
        {
            Input.ConsumeBackKey(); // this press closes the video and nothing else
            Close();
            return;
        }
        // The box goes first so the decoder knows the current size, and the controls come last so
        // they show the time this frame reached.
        TellBox();
        _playback.Update(Engine.Time.UnscaledDelta);
        _playback.TakeFrame(_show!);
        RefreshControls(force: false);
    }

    // The picture's box in window pixels as the next frame draws it (the window may have been resized).
    private void TellBox()
    {
        if (_picture == null || _playback == null) return;
        var size = _picture.Owner.Size * Engine.Renderer.WindowPixelsPerUnit;
        _playback.ShowIn((int)MathF.Round(size.X), (int)MathF.Round(size.Y), _picture.PreserveAspect);
    }

    private void ShowFrame(ReadOnlySpan<byte> bgra, int w, int h)
    {
        var renderer = Engine.Renderer;
        // The texture is reused while the picture size stays the same; a new size needs a new
        // texture, and the old one is destroyed first.
        if (_frame == null || _frame.Width != w || _frame.Height != h)
        {
            if (_frame?.Texture != null) renderer.DestroyTexture(_frame.Texture);
            _frame = new Sprite("video", w, h, renderer.CreateVideoTexture(w, h, bgra));
            if (_picture != null) _picture.Sprite = _frame;
        }
        else if (_frame.Texture != null) renderer.UpdateVideoTexture(_frame.Texture, bgra);
        // Only the picture itself is drawn again (not the bars beside it).
        if (_picture is { Owner.ActiveInHierarchy: true })
        {
            var (c, half) = _picture.Owner.WorldRect;
            if (_picture.PreserveAspect && w > 0 && h > 0)
            {
                float aspect = (float)w / h;
                // Shrinks the half extents to the picture's shape: in a 960 by 540 half box, a 4:3
                // picture gives 720 by 540, and one of 2.4 gives 960 by 400.
                if (half.X / half.Y > aspect) half.X = half.Y * aspect; else half.Y = half.X / aspect;
            }
            Engine.MarkDirtyRegion(new Vector4(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y));
        }
    }

    /// <summary>
    /// Writes only the parts whose value changed; force rewrites them all, after a tap or a seek.
    /// </summary>
    private void RefreshControls(bool force)
    {
        if (_playback == null) return;
        bool playing = _playback.IsPlaying;
        if (force || playing != _showingPlaying)
        {
            _showingPlaying = playing;
            var look = _service?.Look;
            var address = playing ? look?.PauseIcon : look?.PlayIcon;
            bool hasPicture = address != null && Engine.Assets.Exists(address);
            if (_playPauseIcon != null)
            {
                if (hasPicture)
                {
                    var h = Engine.Assets.LoadAsync<Sprite>(address!);
                    // Every handle is kept until Release, and the last one in the list marks the
                    // newest request.
                    _iconLoads.Add(h);
                    StartTask(ShowIcon(h));
                }
                else _playPauseIcon.Sprite = null;
            }
            _pauseBars?.SetActive(!hasPicture && playing);
        }
        float len = _playback.Length, t = Math.Min(_playback.Time, len > 0 ? len : float.MaxValue);
        float fill = len > 0 ? Math.Clamp(t / len, 0, 1) : 0;
        // Compared with the last fill drawn, so small steps add up: a 100 second video moves the
        // bar about every 0.05 seconds.
        if ((_seekFill != null || _seek != null) && (force || Math.Abs(fill - _lastFill) > 0.0005f))
        {
            _lastFill = fill;
            if (_seekFill != null) _seekFill.FillAmount = fill;
            _seek?.SetValueWithoutNotify(fill);
        }
        // Time is cut down and length rounded up: 65.2 of 90.4 seconds reads 1:05 / 1:31.
        int sec = (int)t, lsec = (int)Math.Ceiling(len);
        if (_time != null && (force || sec != _lastSecond || lsec != _lastLength))
        {
            _lastSecond = sec;
            _lastLength = lsec;
            _time.Text = len > 0 ? $"{Clock(sec)} / {Clock(lsec)}" : Clock(sec);
        }
    }

    private readonly List<AssetHandle<Sprite>> _iconLoads = new();

    private System.Collections.IEnumerator ShowIcon(AssetHandle<Sprite> h)
    {
        yield return h;
        // Loads may finish out of order, so only the newest may set the icon; after Release the
        // list is empty and a late one does nothing.
        if (_playPauseIcon != null && h.Result != null && _iconLoads.Count > 0 && ReferenceEquals(_iconLoads[^1], h)) _playPauseIcon.Sprite = h.Result;
    }

    /// <summary>
    /// Minutes run on past an hour: 3725 gives 62:05.
    /// </summary>
    public static string Clock(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    private void Release()
    {
        _playback?.Dispose();
        _playback = null;
        if (_frame?.Texture != null) Engine.Renderer.DestroyTexture(_frame.Texture);
        _frame = null;
        if (_picture != null) _picture.Sprite = null;
        // The icon drops its sprite before the handles that loaded it are released.
        if (_playPauseIcon != null) _playPauseIcon.Sprite = null;
        foreach (var h in _iconLoads) Engine.Assets.Release(h);
        _iconLoads.Clear();
    }

    /// <summary>
    /// Does the same clean-up as Close when the object is destroyed from elsewhere, but does not
    /// raise OnClosed.
    /// </summary>
    protected override void OnDestroy()
    {
        // Leaving the scene ends the video with it.
        if (_closed) return;
        _closed = true;
        Release();
        _service?.Closed(this);
    }
}
