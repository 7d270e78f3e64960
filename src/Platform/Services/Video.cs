/*
 * Plays a video full screen over the active scene, and supplies a backend without picture or sound
 * that only simulates playback. VideoService.Play asks the backend for a playback, has
 * VideoOverlay build its objects under the scene root, and starts it. From then on the overlay's
 * Update drives the playback once a frame, moves new pixels into a texture and refreshes the
 * controls. The overlay owns the playback and the frame texture and gives both up once, through
 * Close or OnDestroy. The silent backend learns a video's length on a worker task, with Mp4
 * parsing the first bytes.
 */
using System.Numerics;

namespace Menuts.Platform;

/// <summary>
/// Full gives a close button and the bottom bar, Minimal the close button alone, Hidden neither,
/// which leaves the back key or a call to Close.
/// </summary>
public enum VideoControlMode { Full, Minimal, Hidden }
/// <summary>
/// Fill stretches the picture to its rectangle; the other two keep its proportions, AspectFill
/// within a rectangle larger than the canvas.
/// </summary>
public enum VideoScaling { AspectFit, AspectFill, Fill }

/// <summary>One opened video: a web address (streamed, seekable) or a file.</summary>
public interface IVideoPlayback : IDisposable
{
    void Play();
    void Pause();
    bool IsPlaying { get; }
    /// <summary>Seconds from the start.</summary>
    float Time { get; }
    /// <summary>Seconds; 0 while not known.</summary>
    float Length { get; }
    void Seek(float seconds);
    bool Ended { get; }
    /// <summary>Why it cannot play, or null.</summary>
    string? Error { get; }
    /// <summary>The newest decoded picture since the last call (RGBA, tightly packed), or false.</summary>
    bool TakeFrame(ref byte[]? rgba, out int width, out int height);
    /// <summary>Called once a frame with the elapsed unscaled seconds.</summary>
    void Update(float dt);
}

public interface IVideoBackend : IDisposable
{
    /// <summary>Null when videos can play; otherwise what is missing and how to install it.</summary>
    string? Unavailable { get; }
    /// <summary>
    /// May throw when the address cannot be opened: VideoService.Play catches that, logs it and
    /// returns null.
    /// </summary>
    IVideoPlayback Open(string url);
}

/// <summary>
/// The full-screen player: it lays its own objects over the active scene (black behind, the
/// picture fitted, play/pause, seek bar, time, close) and ends with the scene or on close.
/// </summary>
public sealed class VideoService : IDisposable
{
    private readonly Engine _engine;
    private readonly Func<IVideoBackend> _factory;
    /// <summary>
    /// Stays null until Backend is first read, so the factory does not run before a video or the
    /// Unavailable text is asked for.
    /// </summary>
    private IVideoBackend? _backend;

    internal VideoService(Engine engine, Func<IVideoBackend> factory)
    {
        _engine = engine;
        _factory = factory;
    }

    /// <summary>Catalogue addresses of the control pictures; without them the controls are drawn plainly.</summary>
    public string? PlayIcon { get; set; }
    public string? PauseIcon { get; set; }

    /// <summary>The player on screen, or null.</summary>
    public VideoOverlay? Current { get; private set; }

    public IVideoBackend Backend => _backend ??= _factory();

    /// <summary>Why videos cannot play on this machine, or null.</summary>
    public string? Unavailable => Backend.Unavailable;

    /// <summary>Raised with a text for the user when a video cannot play at all (no player installed).</summary>
    public event Action<string>? Failed;

    /// <summary>
    /// Returns null in three cases: videos are unavailable, no scene is active, or the backend
    /// throws on opening. Of these the first alone raises Failed; the third is just logged.
    /// </summary>
    public VideoOverlay? Play(string url, Color background, VideoControlMode controls = VideoControlMode.Full, VideoScaling scaling = VideoScaling.AspectFit)
    {
        // The running player goes first, and it stays closed even if the new video then cannot be
        // opened.
        Current?.Close();
        var missing = Unavailable;
        if (missing != null)
        {
            _engine.Log.Error("no video player: " + missing);
            Failed?.Invoke(missing);
            return null;
        }
        var scene = _engine.Scenes.ActiveScene;
        if (scene == null) return null;
        IVideoPlayback playback;
        try { playback = Backend.Open(url); }
        catch (Exception e)
        {
            _engine.Log.Error($"the video {url} cannot be opened: {e.Message}");
            return null;
        }
        // From here the overlay owns the playback and disposes it when it closes.
        var overlay = VideoOverlay.Build(scene.Root, this, playback, background, controls, scaling);
        Current = overlay;
        playback.Play();
        return overlay;
    }

    internal void Closed(VideoOverlay overlay)
    {
        // Clears only when the overlay leaving is the current one, so a late call from an older
        // overlay cannot drop its successor.
        if (ReferenceEquals(Current, overlay)) Current = null;
    }

    /// <summary>
    /// Goes through the field, as the Backend property would create a backend just to dispose it.
    /// </summary>
    public void Dispose() => _backend?.Dispose();
}

/// <summary>The player's objects over the scene, and what the controls do.</summary>
public sealed class VideoOverlay : Behaviour
{
    private const float BarHeight = 200;
    private VideoService? _service;
    private IVideoPlayback? _playback;
    private Image? _picture;
    private Sprite? _frame;
    /// <summary>
    /// Handed to TakeFrame by reference, so the backend can fill the same array again or put
    /// another in its place.
    /// </summary>
    private byte[]? _pixels;
    private Image? _seekFill;
    private SceneObject? _seekKnob;
    private Label? _time;
    private Image? _playPauseIcon;
    private SceneObject? _pauseBars;
    /// <summary>
    /// The state at the last icon refresh; RefreshControls compares against it to reload the
    /// picture only on a change.
    /// </summary>
    private bool _showingPlaying;
    private bool _closed;
    /// <summary>
    /// Minus one is no possible second or length, so the first refresh writes the label even at
    /// 0:00.
    /// </summary>
    private int _lastSecond = -1, _lastLength = -1;
    private float _lastFill = -1;

    /// <summary>
    /// Becomes null once the overlay is released; the properties below then fall back to false or
    /// 0.
    /// </summary>
    public IVideoPlayback? Playback => _playback;
    public bool IsPlaying => _playback?.IsPlaying ?? false;
    public float Time => _playback?.Time ?? 0;
    public float Length => _playback?.Length ?? 0;
    public bool IsClosed => _closed;
    /// <summary>Pixels of the last picture shown (0 until the first frame).</summary>
    public int FrameWidth => _frame?.Width ?? 0;
    public int FrameHeight => _frame?.Height ?? 0;
    /// <summary>
    /// Raised by Close alone; leaving the scene goes through OnDestroy, which does not raise it.
    /// </summary>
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

        // The picture fills what the control bar leaves free, so no control hides part of it.
        float bottom = controls == VideoControlMode.Full ? -Engine.CanvasHeight / 2 + BarHeight + 30 : -Engine.CanvasHeight / 2;
        // The value in bottom is the lower edge of the free area. On a canvas 1080 high with full
        // controls it is -540 + 200 + 30 = -310, so the picture is 850 high and centred at y 115,
        // its upper edge at 540.
        var pic = new SceneObject("videoPicture", o)
        {
            Size = new Vector2(Engine.CanvasWidth, Engine.CanvasHeight / 2 - bottom),
            LocalPosition = new Vector3(0, (Engine.CanvasHeight / 2 + bottom) / 2, 0),
        };
        var img = pic.AddComponent<Image>();
        img.PreserveAspect = scaling != VideoScaling.Fill;
        // Until the first frame arrives there is no sprite, and the background alone shows.
        img.DrawWhenEmpty = false;
        img.RaycastTarget = false;
        // The larger rectangle lets the picture run past the canvas edges while PreserveAspect
        // keeps its proportions.
        if (scaling == VideoScaling.AspectFill) pic.Size = new Vector2(Engine.CanvasWidth * 1.5f, Engine.CanvasHeight * 1.5f);
        overlay._picture = img;

        if (controls != VideoControlMode.Hidden) overlay.BuildControls(o, controls);
        return overlay;
    }

    private void BuildControls(SceneObject o, VideoControlMode controls)
    {
        var close = RoundControl("btnVideoClose", o, new Vector3(Engine.CanvasWidth / 2 - 120, Engine.CanvasHeight / 2 - 120, 0), 150, new Color(0.95f, 0.42f, 0.36f, 0.95f));
        var x = new SceneObject("lblVideoClose", close.Owner) { Size = new Vector2(150, 150) };
        var xl = x.AddComponent<Label>();
        xl.Text = "×";
        xl.FontSize = 110;
        xl.Color = Color.White;
        xl.Alignment = TextAlign.MiddleCenter;
        close.OnClick += Close;
        // The fields for the icon, seek parts and time stay null in this mode, which is why
        // RefreshControls tests them before use.
        if (controls == VideoControlMode.Minimal) return;

        // Leaves 30 units under the bar, so its upper edge meets the lower edge of the picture
        // computed in Build; the 30 there and here must change together.
        float y = -Engine.CanvasHeight / 2 + BarHeight / 2 + 30;
        var bar = new SceneObject("videoControls", o) { Size = new Vector2(1940, BarHeight), LocalPosition = new Vector3(0, y, 0) };
        var barImg = bar.AddComponent<Image>();
        barImg.Color = new Color(0, 0, 0, 0.55f);
        barImg.CornerRadius = 60;

        var pp = RoundControl("btnVideoPlayPause", bar, new Vector3(-850, 0, 0), 170, Color.White);
        pp.OnClick += TogglePlay;
        var icon = new SceneObject("sprVideoPlayPause", pp.Owner) { Size = new Vector2(96, 96) };
        _playPauseIcon = icon.AddComponent<Image>();
        _playPauseIcon.PreserveAspect = true;
        _playPauseIcon.DrawWhenEmpty = false;
        _playPauseIcon.RaycastTarget = false;
        // Drawn bars stand in for the pause picture when the app gives none.
        _pauseBars = new SceneObject("pauseBars", pp.Owner);
        foreach (var bx in new[] { -22f, 22f })
        {
            var b = new SceneObject("bar", _pauseBars) { Size = new Vector2(26, 80), LocalPosition = new Vector3(bx, 0, 0) };
            var bi = b.AddComponent<Image>();
            bi.Color = new Color(0.2f, 0.2f, 0.2f, 1);
            bi.CornerRadius = 8;
            bi.RaycastTarget = false;
        }

        var seek = new SceneObject("videoSeekBar", bar) { Size = new Vector2(1250, 130), LocalPosition = new Vector3(-90, 0, 0) };
        // This clear image, 130 high, takes the touches, so the finger need not hit the 18-unit
        // track. Track, fill and knob turn RaycastTarget off to leave the touches to it.
        var seekHit = seek.AddComponent<Image>();
        seekHit.Color = Color.Clear;
        seek.AddComponent<SeekBar>().Seeked += v => SeekTo(v);
        var track = new SceneObject("seekTrack", seek) { Size = new Vector2(1250, 18) };
        var ti = track.AddComponent<Image>();
        ti.Color = new Color(1, 1, 1, 0.3f);
        ti.CornerRadius = 9;
        ti.RaycastTarget = false;
        var fill = new SceneObject("seekFill", seek) { Size = new Vector2(1250, 18) };
        _seekFill = fill.AddComponent<Image>();
        _seekFill.Color = Color.White;
        _seekFill.FillMethod = FillMethod.Horizontal;
        _seekFill.FillAmount = 0;
        _seekFill.RaycastTarget = false;
        // The left end of the 1250-wide track is at -625, the knob's place at fraction 0.
        _seekKnob = new SceneObject("seekKnob", seek) { Size = new Vector2(54, 54), LocalPosition = new Vector3(-625, 0, 0) };
        var ki = _seekKnob.AddComponent<Image>();
        ki.Color = Color.White;
        ki.CornerRadius = 27;
        ki.RaycastTarget = false;

        var time = new SceneObject("lblVideoTime", bar) { Size = new Vector2(330, 100), LocalPosition = new Vector3(790, 0, 0) };
        _time = time.AddComponent<Label>();
        _time.FontSize = 50;
        _time.Color = Color.White;
        _time.Alignment = TextAlign.MiddleCenter;
        _time.Text = "0:00";
    }

    private static Button RoundControl(string name, SceneObject parent, Vector3 at, float size, Color colour)
    {
        var o = new SceneObject(name, parent) { Size = new Vector2(size, size), LocalPosition = at };
        var img = o.AddComponent<Image>();
        img.Color = colour;
        // A radius of half the size turns the square into a disc.
        img.CornerRadius = size / 2;
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Refreshes at once after the switch, so the icon does not wait for the next Update.
    /// </summary>
    public void TogglePlay()
    {
        if (_playback == null) return;
        if (_playback.IsPlaying) _playback.Pause();
        else
        {
            // An ended playback has to go back to the start first: SilentPlayback, for one, would
            // stop again at its next Update because its time still equals the length.
            if (_playback.Ended) _playback.Seek(0);
            _playback.Play();
        }
        RefreshControls(force: true);
    }

    /// <summary>
    /// Pause and Resume toggle only from the opposite state, so repeating a call does nothing.
    /// Resume on an ended video starts it over, through TogglePlay.
    /// </summary>
    public void Pause() { if (_playback?.IsPlaying == true) TogglePlay(); }
    public void Resume() { if (_playback?.IsPlaying == false) TogglePlay(); }

    /// <summary>Seeks to a fraction 0 to 1 of the length (nothing while the length is unknown).</summary>
    public void SeekTo(float fraction)
    {
        if (_playback == null || _playback.Length <= 0) return;
        // With a length of 200 seconds, 0.25 seeks to 50, and a fraction above 1 seeks to 200.
        _playback.Seek(Math.Clamp(fraction, 0, 1) * _playback.Length);
        RefreshControls(force: true);
    }

    public void Close()
    {
        if (_closed) return;
        // Raised before anything is released: destroying the owner leads to OnDestroy, which would
        // otherwise release and report a second time.
        _closed = true;
        Release();
        // The service lets go before OnClosed is raised, so a handler finds Current already null
        // and may start another video.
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
        // The clock advances before the frame is taken, and in unscaled time, so slowing the scene
        // does not slow the video.
        _playback.Update(Engine.Time.UnscaledDelta);
        if (_playback.TakeFrame(ref _pixels, out int w, out int h) && _pixels != null) ShowFrame(w, h);
        RefreshControls(force: false);
    }

    private void ShowFrame(int w, int h)
    {
        var renderer = Engine.Renderer;
        // The texture is reused while the frame size stays the same. The first frame, or a change
        // such as 1280x720 to 1920x1080, needs a new texture and sprite, and the old texture is
        // destroyed first.
        if (_frame == null || _frame.Width != w || _frame.Height != h)
        {
            if (_frame?.Texture != null) renderer.DestroyTexture(_frame.Texture);
            _frame = new Sprite("video", w, h, renderer.CreateTexture(w, h, _pixels!));
            if (_picture != null) _picture.Sprite = _frame;
        }
        else if (_frame.Texture != null) renderer.UpdateTexture(_frame.Texture, _pixels!);
        Engine.MarkDirty();
    }

    /// <summary>
    /// Updates icon, seek bar and label separately, each when what it shows has changed; force
    /// refreshes them regardless, as after a toggle or a seek.
    /// </summary>
    private void RefreshControls(bool force)
    {
        if (_playback == null) return;
        bool playing = _playback.IsPlaying;
        if (force || playing != _showingPlaying)
        {
            _showingPlaying = playing;
            // The icon shows what a press would do: the pause picture while playing, the play
            // picture while stopped.
            var address = playing ? _service?.PauseIcon : _service?.PlayIcon;
            bool hasPicture = address != null && Engine.Assets.Exists(address);
            if (_playPauseIcon != null)
            {
                if (hasPicture)
                {
                    var h = Engine.Assets.LoadAsync<Sprite>(address!);
                    // Kept until Release, which hands the loads back; the last entry also tells
                    // ShowIcon which load is the newest.
                    _iconLoads.Add(h);
                    StartTask(ShowIcon(h));
                }
                else _playPauseIcon.Sprite = null;
            }
            _pauseBars?.SetActive(!hasPicture && playing);
        }
        // While the length is unknown (0) the time is not capped and the fill stays at 0.
        float len = _playback.Length, t = Math.Min(_playback.Time, len > 0 ? len : float.MaxValue);
        float fill = len > 0 ? Math.Clamp(t / len, 0, 1) : 0;
        // On the 1250-unit bar a step of 0.0005 is 0.625 units; smaller movements are skipped
        // until they add up.
        if (_seekFill != null && (force || Math.Abs(fill - _lastFill) > 0.0005f))
        {
            _lastFill = fill;
            _seekFill.FillAmount = fill;
            if (_seekKnob != null) _seekKnob.LocalPosition = new Vector3(-625 + 1250 * fill, 0, 0);
        }
        // Elapsed time is cut to whole seconds and the length rounded up: 65.9 of 125.4 seconds
        // reads 1:05 / 2:06. The text is rebuilt only when one of the two numbers changes.
        int sec = (int)t, lsec = (int)Math.Ceiling(len);
        if (_time != null && (force || sec != _lastSecond || lsec != _lastLength))
        {
            _lastSecond = sec;
            _lastLength = lsec;
            _time.Text = len > 0 ? $"{Clock(sec)} / {Clock(lsec)}" : Clock(sec);
        }
    }

    private readonly List<AssetHandle<Sprite>> _iconLoads = new();

    /// <summary>
    /// Waits for the load, then shows it only if it is still the newest, since quick toggling can
    /// leave several loads running that finish in any order. After Release the list is empty, so a
    /// late result is dropped.
    /// </summary>
    private System.Collections.IEnumerator ShowIcon(AssetHandle<Sprite> h)
    {
        yield return h;
        if (_playPauseIcon != null && h.Result != null && _iconLoads.Count > 0 && ReferenceEquals(_iconLoads[^1], h)) _playPauseIcon.Sprite = h.Result;
    }

    /// <summary>
    /// Minutes do not roll over into hours: 3725 gives 62:05.
    /// </summary>
    public static string Clock(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    /// <summary>
    /// Both callers check and raise _closed first, so this runs once. The icon image loses its
    /// sprite before the handles go back, so it does not keep showing a released asset.
    /// </summary>
    private void Release()
    {
        _playback?.Dispose();
        _playback = null;
        if (_frame?.Texture != null) Engine.Renderer.DestroyTexture(_frame.Texture);
        _frame = null;
        if (_picture != null) _picture.Sprite = null;
        if (_playPauseIcon != null) _playPauseIcon.Sprite = null;
        foreach (var h in _iconLoads) Engine.Assets.Release(h);
        _iconLoads.Clear();
    }

    protected override void OnDestroy()
    {
        // Leaving the scene ends the video with it.
        if (_closed) return;
        _closed = true;
        Release();
        _service?.Closed(this);
    }
}

/// <summary>A horizontal bar that answers a touch or a drag with the fraction 0 to 1 under the finger.</summary>
public sealed class SeekBar : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public event Action<float>? Seeked;

    protected override void OnCloned() => Seeked = null;

    /// <summary>
    /// WorldRect yields the centre and half the size. With centre 100 and half-width 625 the left
    /// edge is at -525, so a touch at -212.5 gives 312.5 / 1250 = 0.25. The floor of 0.001 avoids
    /// dividing by a zero width.
    /// </summary>
    private void At(Vector2 p)
    {
        var (c, h) = Owner.WorldRect;
        Seeked?.Invoke(Math.Clamp((p.X - (c.X - h.X)) / Math.Max(1e-3f, 2 * h.X), 0, 1));
    }

    public void OnPointerDown(PointerEvent e) => At(e.Position);
    public void OnPointerUp(PointerEvent e) { }
    public void OnBeginDrag(PointerEvent e) => At(e.Position);
    public void OnDrag(PointerEvent e) => At(e.Position);
    public void OnEndDrag(PointerEvent e) => At(e.Position);
}

/// <summary>
/// No picture and no sound: a video "plays" on the simulated clock, so scripts and tests can
/// play, pause, seek and close. The length comes from the file's header (files and web
/// addresses alike), read off the main thread.
/// </summary>
public sealed class SilentVideoBackend : IVideoBackend
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public string? Unavailable => null;
    public List<string> Opened { get; } = new();

    public IVideoPlayback Open(string url)
    {
        Opened.Add(url);
        return new SilentPlayback(url, _http);
    }

    public void Dispose() => _http.Dispose();

    private sealed class SilentPlayback : IVideoPlayback
    {
        private float _time;
        /// <summary>
        /// Written by the worker task and read from the caller's thread, hence volatile; 0 means
        /// not known yet.
        /// </summary>
        private volatile float _length;
        private volatile string? _error;

        public SilentPlayback(string url, HttpClient http)
        {
            Url = url;
            // The constructor returns at once with length 0 and no error, and the task fills in
            // one of them later. Nobody awaits the task, so its exceptions have to end up in
            // _error.
            _ = Task.Run(async () =>
            {
                try
                {
                    byte[] head;
                    if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
                    {
                        var path = new Uri(url).LocalPath;
                        await using var f = File.OpenRead(path);
                        // At most 262144 bytes. A shorter file gets a shorter array, because
                        // ReadExactlyAsync throws when the data ends before the array is full.
                        head = new byte[Math.Min(f.Length, 1 << 18)];
                        await f.ReadExactlyAsync(head);
                    }
                    else
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Get, url);
                        req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, (1 << 18) - 1);
                        using var resp = await http.SendAsync(req);
                        if (!resp.IsSuccessStatusCode) { _error = $"HTTP {(int)resp.StatusCode}"; return; }
                        head = await resp.Content.ReadAsByteArrayAsync();
                    }
                    _length = (float)(Mp4.Duration(head) ?? 0);
                    if (_length <= 0) _error = "not a video";
                }
                catch (Exception e) { _error = e.Message; }
            });
        }

        public string Url { get; }
        public bool IsPlaying { get; private set; }
        public float Time => _time;
        public float Length => _length;
        public bool Ended => _length > 0 && _time >= _length;
        public string? Error => _error;
        /// <summary>
        /// Can start before the length is known; after an error the playback stays stopped.
        /// </summary>
        public void Play() => IsPlaying = _error == null;
        public void Pause() => IsPlaying = false;
        /// <summary>
        /// Without a known length there is no upper bound; a later Update while playing pulls the
        /// time back to the end.
        /// </summary>
        public void Seek(float seconds) => _time = Math.Clamp(seconds, 0, _length > 0 ? _length : float.MaxValue);
        public bool TakeFrame(ref byte[]? rgba, out int width, out int height) { width = height = 0; return false; }

        public void Update(float dt)
        {
            if (!IsPlaying) return;
            // The worker may report its error after Play, so a running playback is stopped here.
            if (_error != null) { IsPlaying = false; return; }
            _time += dt;
            if (_length > 0 && _time >= _length) { _time = _length; IsPlaying = false; }
        }

        public void Dispose() => IsPlaying = false;
    }
}

/// <summary>Reads an MP4's duration from its movie header.</summary>
public static class Mp4
{
    /// <summary>
    /// Walks the boxes of the data: four bytes of big-endian size, four of type, then the content.
    /// It descends into moov, reads mvhd and steps over the others; null means no usable mvhd was
    /// found in the bytes given.
    /// </summary>
    public static double? Duration(ReadOnlySpan<byte> data)
    {
        int i = 0;
        while (i + 8 <= data.Length)
        {
            long size = ReadU32(data, i);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(i + 4, 4));
            int header = 8;
            // A size of 1 says the real size follows as 64 bits, which makes the header 16 bytes
            // long.
            if (size == 1 && i + 16 <= data.Length) { size = (long)ReadU64(data, i + 8); header = 16; }
            // A size smaller than its own header, 0 included, would keep the walk from moving past
            // the box.
            if (size < header) return null;
            if (type == "moov")
            {
                // Capped at the data's end, as the caller may pass only the first part of a file
                // whose moov runs on further.
                int end = (int)Math.Min(data.Length, i + size);
                return Duration(data[(i + header)..end]);
            }
            if (type == "mvhd")
            {
                var b = data[(i + header)..];
                if (b.Length < 32) return null;
                int version = b[0];
                // Version 1 has 64-bit dates and duration, which moves the scale to 20 and the
                // duration to 24; the 32 bytes required above just hold them.
                if (version == 1) return ReadU64(b, 24) / (double)ReadU32(b, 20);
                uint scale = ReadU32(b, 12);
                // Duration counts units of 1/scale second: 125400 at a scale of 1000 is 125.4
                // seconds.
                return scale == 0 ? null : ReadU32(b, 16) / (double)scale;
            }
            if (size > int.MaxValue) return null;
            i += (int)size;
        }
        return null;
    }

    private static uint ReadU32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    private static ulong ReadU64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b[at..]);
}
