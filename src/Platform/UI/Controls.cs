using System.Numerics;

namespace Menuts.Platform;

/// <summary>Pointer events of an object as bindable handlers (down, up, enter, exit, click).</summary>
public class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public event Action<SceneObject>? Down;
    public event Action<SceneObject>? Up;
    public event Action<SceneObject>? Enter;
    public event Action<SceneObject>? Exit;
    public event Action<SceneObject>? Click;

    /// <summary>
    /// A clone starts with no handlers, so they have to be attached to each copy anew.
    /// </summary>
    protected override void OnCloned() { Down = Up = Enter = Exit = Click = null; }

    public virtual void OnPointerDown(PointerEvent e) => Down?.Invoke(Owner);
    public virtual void OnPointerUp(PointerEvent e) => Up?.Invoke(Owner);
    public virtual void OnPointerEnter(PointerEvent e) => Enter?.Invoke(Owner);
    public virtual void OnPointerExit(PointerEvent e) => Exit?.Invoke(Owner);
    public virtual void OnPointerClick(PointerEvent e) => Click?.Invoke(Owner);
}

/// <summary>A pressable control: a click (down and up over it) calls its handlers while it is interactable.</summary>
public sealed class Button : PointerEvents
{
    private bool _pressed;
    /// <summary>
    /// Valid only while _pressed is true: the scale to return to when the press ends.
    /// </summary>
    private Vector3 _restScale;

    public bool Interactable { get; set; } = true;
    /// <summary>Scale applied while pressed, so a child sees the button give way under the finger.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public event Action? OnClick;

    protected override void OnCloned() { base.OnCloned(); OnClick = null; _pressed = false; }

    /// <summary>
    /// Clears OnClick only; handlers on the inherited Click event stay.
    /// </summary>
    public void RemoveAllClickListeners() => OnClick = null;

    public override void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        // A second press before the release must not store the squeezed scale as the rest scale,
        // or the button would shrink with each one.
        if (!_pressed && PressedScale != 1f)
        {
            _pressed = true;
            _restScale = Owner.LocalScale;
            Owner.LocalScale = _restScale * PressedScale;
        }
        Engine.Input.NotifyButtonPressed(this);
        base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        // Comes before the Interactable check, so a button disabled while held still gets its
        // scale back.
        Release();
        if (!Interactable) return;
        base.OnPointerUp(e);
    }

    public override void OnPointerExit(PointerEvent e)
    {
        Release();
        base.OnPointerExit(e);
    }

    private void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        // Only undo our own squeeze: a tween may have moved the scale meanwhile.
        if (Owner.LocalScale == _restScale * PressedScale) Owner.LocalScale = _restScale;
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        // Click handlers run before OnClick handlers.
        base.OnPointerClick(e);
        OnClick?.Invoke();
    }

    /// <summary>Presses the button from code, as a click would.</summary>
    public void Press()
    {
        if (!Interactable) return;
        // Raises OnClick alone: no Click event, no squeeze and no notice to the input system.
        OnClick?.Invoke();
    }
}

public enum ScrollDirection { BottomToTop, TopToBottom, LeftToRight, RightToLeft }

/// <summary>A scroll bar: a value from 0 to 1 set by dragging its handle along the bar.</summary>
public sealed class ScrollBar : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private float _value;

    public SceneObject? Handle { get; set; }
    public ScrollDirection Direction { get; set; } = ScrollDirection.BottomToTop;
    /// <summary>Part of the bar the handle covers, 0 to 1.</summary>
    public float HandleSize { get; set; } = 0.2f;
    /// <summary>Whether the handle is sized to its part of the bar; off for a knob that keeps its own size.</summary>
    public bool FitHandle { get; set; } = true;
    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            // Setting the same value still places the handle, which picks up a changed bar size or
            // Handle, but raises no event.
            if (_value == value) { PlaceHandle(); return; }
            _value = value;
            PlaceHandle();
            ValueChanged?.Invoke(value);
        }
    }


    public event Action<float>? ValueChanged;
    public event Action<SceneObject>? PointerDown;
    public event Action<SceneObject>? PointerUp;

    protected override void OnCloned() { ValueChanged = null; PointerDown = PointerUp = null; }

    /// <summary>
    /// For a caller that already knows the value, such as ScrollView, which would otherwise be
    /// called back through ValueChanged.
    /// </summary>
    public void SetValueWithoutNotify(float v) { _value = Math.Clamp(v, 0f, 1f); PlaceHandle(); }

    private bool Vertical => Direction is ScrollDirection.BottomToTop or ScrollDirection.TopToBottom;

    private void PlaceHandle()
    {
        if (Handle == null || Owner == null) return;
        var size = Owner.Size;
        float travel = (Vertical ? size.Y : size.X) * (1f - HandleSize);
        float v = Direction is ScrollDirection.TopToBottom or ScrollDirection.RightToLeft ? 1f - _value : _value;
        float offset = -travel / 2 + v * travel;
        Handle.LocalPosition = Vertical ? new Vector3(0, offset, 0) : new Vector3(offset, 0, 0);
        if (FitHandle) Handle.Size = Vertical ? new Vector2(size.X, size.Y * HandleSize) : new Vector2(size.X * HandleSize, size.Y);
    }

    /// <summary>
    /// Inverse of PlaceHandle: centres the handle under the finger as far as the bar allows.
    /// </summary>
    private void SetFromPoint(Vector2 canvasPoint)
    {
        var (c, h) = Owner.WorldRect;
        float along = Vertical ? (canvasPoint.Y - (c.Y - h.Y)) / Math.Max(1e-3f, 2 * h.Y) : (canvasPoint.X - (c.X - h.X)) / Math.Max(1e-3f, 2 * h.X);
        float hs = HandleSize / 2;
        // With HandleSize 0.2 the centre stays between 0.1 and 0.9 of the bar, so 0.5 gives (0.5 -
        // 0.1) / 0.8 = 0.5 and 0.05 gives 0. HandleSize must not exceed 1, as Math.Clamp throws
        // when its bounds cross.
        float v = (Math.Clamp(along, hs, 1 - hs) - hs) / Math.Max(1e-3f, 1 - HandleSize);
        if (Direction is ScrollDirection.TopToBottom or ScrollDirection.RightToLeft) v = 1 - v;
        // A finger at the end of the bar means the end, not 0.99999994.
        if (v > 0.9999f) v = 1f; else if (v < 0.0001f) v = 0f;
        Value = v;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        // PointerDown is raised before the value changes, so its handlers still read the old one.
        PointerDown?.Invoke(Owner);
        SetFromPoint(e.Position);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!Interactable) return;
        PointerUp?.Invoke(Owner);
    }

    public void OnBeginDrag(PointerEvent e) { if (Interactable) SetFromPoint(e.Position); }
    public void OnDrag(PointerEvent e) { if (Interactable) SetFromPoint(e.Position); }
    public void OnEndDrag(PointerEvent e) { }
}

/// <summary>
/// A viewport (this object, masked) over a taller content child; dragging or a scroll bar moves
/// the content. Value 1 shows the top, 0 the bottom, as scroll bars read.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    private ScrollBar? _bar;

    public SceneObject? Content { get; set; }
    public bool Vertical { get; set; } = true;

    public ScrollBar? Bar
    {
        get => _bar;
        set
        {
            // Unsubscribes from the old bar first, so a replaced bar no longer moves the content
            // and setting the same bar twice does not subscribe twice.
            if (_bar != null) _bar.ValueChanged -= OnBarChanged;
            _bar = value;
            if (_bar != null) _bar.ValueChanged += OnBarChanged;
        }
    }

    /// <summary>
    /// Sets the field directly, so the property does not touch any bar's subscriptions; a clone
    /// needs its own Bar assigned.
    /// </summary>
    protected override void OnCloned() { _bar = null; }

    /// <summary>
    /// How far the content exceeds the viewport along the scroll axis; 0 when it fits or there is
    /// none.
    /// </summary>
    private float Overflow => Content == null ? 0 : Math.Max(0, (Vertical ? Content.Size.Y - Owner.Size.Y : Content.Size.X - Owner.Size.X));

    /// <summary>1 at the top (or left), 0 at the bottom (or right).</summary>
    public float NormalizedPosition
    {
        get
        {
            float over = Overflow;
            if (Content == null || over <= 0) return 1f;
            // Inverse of the setter. Content 1000 high in a view of 400 overflows by 600, so its Y
            // runs from -300 at the top (1) to 300 at the bottom (0); a Y of 150 reads 1 - 450 /
            // 600 = 0.25.
            float v = Vertical ? 1f - (Content.LocalPosition.Y + over / 2) / over : 1f - (over / 2 - Content.LocalPosition.X) / over;
            return Math.Clamp(v, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            float v = Math.Clamp(value, 0f, 1f);
            float over = Overflow;
            if (Vertical)
                Content.LocalPosition = new Vector3(Content.LocalPosition.X, -over / 2 + (1 - v) * over, Content.LocalPosition.Z);
            else
                Content.LocalPosition = new Vector3(over / 2 - (1 - v) * over, Content.LocalPosition.Y, Content.LocalPosition.Z);
            // Silent on purpose: raising ValueChanged here would lead through OnBarChanged back
            // into this setter.
            _bar?.SetValueWithoutNotify(v);
        }
    }

    private void OnBarChanged(float v) => NormalizedPosition = v;

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (Content == null) return;
        float over = Overflow;
        if (over <= 0) return;
        // Content follows the finger: moving it to a greater Y lowers the value, while moving it
        // to a greater X raises it, hence the opposite sign.
        float d = Vertical ? e.Delta.Y : -e.Delta.X;
        var scale = Owner.WorldScale;
        // The pointer moves in canvas units and the content in local ones: at a world scale of 2,
        // a drag of 120 is 60 locally, which with an overflow of 600 changes the position by 0.1.
        float local = d / Math.Max(1e-3f, Vertical ? scale.Y : scale.X);
        NormalizedPosition -= local / over;
    }

    public void OnEndDrag(PointerEvent e) { }
}
