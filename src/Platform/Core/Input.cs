using System.Numerics;

namespace Menuts.Platform;

/// <summary>Pointer (mouse or touch) and back-key state of the current frame, fed by the host.</summary>
public sealed class InputState
{
    private bool _backDownThisFrame;

    /// <summary>Pointer position on the design canvas (origin at the centre, y up).</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerPresent { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    public bool BackKeyDown => _backDownThisFrame;

    /// <summary>Host: the pointer is at a canvas position, pressed or not.</summary>
    public void SetPointer(Vector2 canvasPosition, bool held, bool present = true)
    {
        PointerPosition = canvasPosition;
        PointerPresent = present;
        if (held && !PointerHeld) PointerWentDown = true;
        if (!held && PointerHeld) PointerWentUp = true;
        PointerHeld = held;
    }

    /// <summary>Host: the back key (Escape) went down.</summary>
    public void PressBack() => _backDownThisFrame = true;

    /// <summary>Any button pressed down (while it takes presses), so the app can answer every touch alike.</summary>
    public event Action<Button>? ButtonPressed;
    internal void NotifyButtonPressed(Button button) => ButtonPressed?.Invoke(button);

    /// <summary>A handler that acted on this frame's back key keeps the others from acting on it too.</summary>
    public void ConsumeBackKey() => _backDownThisFrame = false;

    internal void EndFrame()
    {
        PointerWentDown = PointerWentUp = false;
        _backDownThisFrame = false;
    }
}

public static class Input
{
    /// <summary>The device's back key (Escape on a keyboard) went down in this frame.</summary>
    public static bool BackKeyDown => Engine.Current.Input.BackKeyDown;
    public static void ConsumeBackKey() => Engine.Current.Input.ConsumeBackKey();
    public static Vector2 PointerPosition => Engine.Current.Input.PointerPosition;
    public static bool PointerHeld => Engine.Current.Input.PointerHeld;
}

public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, SceneObject? PressTarget);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnBeginDrag(PointerEvent e); void OnDrag(PointerEvent e); void OnEndDrag(PointerEvent e); }

/// <summary>
/// Turns pointer state into events on the top-most raycast target: enter and exit as the pointer
/// moves, down and up, a click when released over what was pressed, and drags.
/// </summary>
public sealed class EventSystem
{
    private readonly Engine _engine;
    private SceneObject? _hovered;
    private SceneObject? _pressed;
    private SceneObject? _dragging;
    private Vector2 _pressPos, _lastPos;
    private const float DragThreshold = 12f;

    internal EventSystem(Engine engine) => _engine = engine;

    public SceneObject? Hovered => _hovered;

    internal void Reset() { _hovered = _pressed = _dragging = null; }

    internal void Process()
    {
        var input = _engine.Input;
        var scene = _engine.Scenes.ActiveScene;
        if (scene == null) return;
        var pos = input.PointerPosition;
        var hit = input.PointerPresent ? Raycast(scene.Root, pos) : null;
        var delta = pos - _lastPos;
        _lastPos = pos;

        // A hovered object that went away no longer counts.
        if (_hovered != null && (!_hovered.ActiveInHierarchy || _hovered.IsDestroyed)) _hovered = null;

        // Event work lives in separate methods: their closures must not cost a steady frame anything.
        if (!ReferenceEquals(hit, _hovered)) HoverChanged(hit, pos, delta);
        if (input.PointerWentDown) Pressed(hit, pos, delta);
        if (input.PointerHeld && _pressed != null) Held(pos, delta);
        if (input.PointerWentUp) Released(hit, pos, delta);
    }

    private void HoverChanged(SceneObject? hit, Vector2 pos, Vector2 delta)
    {
        var old = _hovered;
        _hovered = hit;
        var ev = new PointerEvent(pos, delta, _pressed);
        if (old != null) Send<IPointerExitHandler>(old, h => h.OnPointerExit(ev));
        if (hit != null) Send<IPointerEnterHandler>(hit, h => h.OnPointerEnter(ev));
    }

    private void Pressed(SceneObject? hit, Vector2 pos, Vector2 delta)
    {
        _pressed = hit;
        _pressPos = pos;
        var ev = new PointerEvent(pos, delta, hit);
        if (hit != null) Send<IPointerDownHandler>(hit, h => h.OnPointerDown(ev));
    }

    private void Held(Vector2 pos, Vector2 delta)
    {
        var ev = new PointerEvent(pos, delta, _pressed);
        if (_dragging == null && Vector2.Distance(pos, _pressPos) >= DragThreshold)
        {
            var target = FindHandler<IDragHandler>(_pressed!);
            if (target != null)
            {
                _dragging = target;
                Send<IDragHandler>(target, h => h.OnBeginDrag(ev));
            }
        }
        else if (_dragging != null && delta != Vector2.Zero)
        {
            Send<IDragHandler>(_dragging, h => h.OnDrag(ev));
        }
    }

    private void Released(SceneObject? hit, Vector2 pos, Vector2 delta)
    {
        var pressed = _pressed;
        var dragging = _dragging;
        _pressed = null;
        _dragging = null;
        var ev = new PointerEvent(pos, delta, pressed);
        if (dragging != null) Send<IDragHandler>(dragging, h => h.OnEndDrag(ev));
        if (pressed == null) return;
        Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(ev));
        var upHandler = FindHandler<IPointerClickHandler>(pressed);
        if (dragging == null && upHandler != null && hit != null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), upHandler))
            Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(ev));
    }

    private static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (o.GetComponent<T>() is T t && (t is not Behaviour b || b.IsActiveAndEnabled)) return o;
        }
        return null;
    }

    // Events go to the nearest object, from the hit upwards, that handles them.
    private void Send<T>(SceneObject start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target == null) return;
        var comps = target.Components;
        int n = comps.Count; // a handler may add components (a sound source on first click)
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T t && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                try { call(t); }
                catch (Exception e) { _engine.Log.Error($"pointer handler on '{target.Name}' failed: {e}"); }
            }
        }
    }

    /// <summary>The top-most object under a canvas point that takes pointer events, or none.</summary>
    public SceneObject? Raycast(SceneObject root, Vector2 point) => RaycastNode(root, point, true);

    private static SceneObject? RaycastNode(SceneObject node, Vector2 point, bool groupsAllow)
    {
        if (!node.ActiveInHierarchy) return null;
        var group = node.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) groupsAllow = false;
        var mask = node.GetComponent<RectMask>();
        if (mask != null && !node.ContainsPoint(point)) return null;
        // Children are drawn after their parent, so they are on top: test them first, last child first.
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], point, groupsAllow);
            if (hit != null) return hit;
        }
        if (!groupsAllow) return null;
        var g = node.GetComponent<Graphic>();
        if (g != null && g.Enabled && g.RaycastTarget && node.ContainsPoint(point)) return node;
        return null;
    }
}
