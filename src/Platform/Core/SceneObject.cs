/*
 * Builds the scene tree and keeps three things in step as it changes: which scene a node belongs
 * to, whether it is active, and what part of the canvas must be redrawn. Scene and activity flow
 * downwards, so SetParent first hands down the scene and then calls RefreshActive, which tells
 * components to switch on or off. World position, scale and rotation are not cached; they are
 * worked out from the parent chain on every read. Transform setters measure the canvas box before
 * and after a change and pass both to the engine. Instantiate copies a subtree while it is
 * detached, repoints its inner references, and only then parents it.
 */
using System.Numerics;
using System.Reflection;

namespace Menuts.Platform;

/// <summary>
/// A node of the scene tree: name, tag, active flag, ordered children, a local transform with its
/// pivot at the centre, a size, and components. Coordinates are design-canvas units, y up.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _rotation;
    private Vector2 _size;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the rule in RefreshActive, not a setting. It changes only there and in the
    /// two destroy passes, together with the component notifications, so writing it elsewhere would
    /// leave components out of step with it.
    /// </summary>
    private bool _activeInHierarchy;
    private bool _destroyed;
    private string _name;

    /// <summary>
    /// Without a parent the new object has no scene and stays inactive; its components wake only
    /// once it hangs under an active object.
    /// </summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        _name = name;
        if (parent != null) SetParent(parent);
    }

    public string Name { get => _name; set => _name = value; }
    public string Tag { get; set; } = "";
    public SceneObject? Parent { get; private set; }
    /// <summary>
    /// This is the live list, not a copy: it follows later changes, and adding or removing children
    /// inside a foreach over it throws.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;
    public Scene? Scene { get; private set; }
    public bool IsDestroyed => _destroyed;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// The old box has to be measured before the field changes, because Bounds reads the current
    /// transform. Equal values are skipped, so setting the same position every frame costs no
    /// redraw. The scale, rotation and size setters follow the same pattern.
    /// </summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { var e = Moving(); var was = e != null ? Bounds(true) : default; _localPosition = value; Moved(e, was); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { var e = Moving(); var was = e != null ? Bounds(true) : default; _localScale = value; Moved(e, was); } }
    }

    /// <summary>Rotation about z, degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => _rotation;
        set { if (_rotation != value) { var e = Moving(); var was = e != null ? Bounds(true) : default; _rotation = value; Moved(e, was); } }
    }

    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { var e = Moving(); var was = e != null ? Bounds(true) : default; _size = value; Moved(e, was); } }
    }

    public float Width { get => _size.X; set => Size = new Vector2(value, _size.Y); }
    public float Height { get => _size.Y; set => Size = new Vector2(_size.X, value); }

    /// <summary>Position on the design canvas (origin at its centre, y up).</summary>
    public Vector3 Position
    {
        // Scales the local offset, turns it by the parent's world rotation, then adds the parent's
        // position. With a parent at (100, 0), scale 2 and rotation 90, a local (10, 0) becomes
        // (20, 0), then (0, 20), and ends at (100, 20). Z is only added, neither scaled nor
        // turned.
        get
        {
            if (Parent == null) return _localPosition;
            var ps = Parent.WorldScale;
            var local = new Vector2(_localPosition.X * ps.X, _localPosition.Y * ps.Y);
            float rot = Parent.WorldRotation;
            if (rot != 0)
            {
                float r = rot * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
                local = new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
            }
            var pp = Parent.Position;
            return new Vector3(pp.X + local.X, pp.Y + local.Y, pp.Z + _localPosition.Z);
        }
        // Undoes the getter's steps in reverse order: subtract the parent's position, turn back,
        // then divide by the scale. An axis whose parent scale is 0 has no inverse, so its local
        // coordinate becomes 0 instead of infinity or NaN.
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            var pp = Parent.Position;
            var d = new Vector2(value.X - pp.X, value.Y - pp.Y);
            float rot = Parent.WorldRotation;
            if (rot != 0)
            {
                float r = -rot * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
                d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
            }
            var ps = Parent.WorldScale;
            LocalPosition = new Vector3(ps.X == 0 ? 0 : d.X / ps.X, ps.Y == 0 ? 0 : d.Y / ps.Y, value.Z - pp.Z);
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(_localScale.X, _localScale.Y);
            for (var p = Parent; p != null; p = p.Parent) s *= new Vector2(p._localScale.X, p._localScale.Y);
            return s;
        }
    }

    /// <summary>
    /// A plain sum of degrees that is not wrapped, so a full turn reads as 360 and counts as turned
    /// in the tests against 0.
    /// </summary>
    public float WorldRotation
    {
        get
        {
            float r = _rotation;
            for (var p = Parent; p != null; p = p.Parent) r += p._rotation;
            return r;
        }
    }

    /// <summary>The object's rectangle on the canvas: centre and half extents after scaling.</summary>
    public (Vector2 Centre, Vector2 HalfSize) WorldRect
    {
        // The absolute values keep the half size positive when a negative scale mirrors the
        // object. Rotation of the object itself is not applied here; Bounds allows for it
        // separately.
        get
        {
            var p = Position;
            var s = WorldScale;
            return (new Vector2(p.X, p.Y), new Vector2(MathF.Abs(_size.X * s.X) / 2, MathF.Abs(_size.Y * s.Y) / 2));
        }
    }

    /// <summary>
    /// Tests against WorldRect, so the object's own turn is not considered, and points exactly on
    /// an edge count as inside.
    /// </summary>
    public bool ContainsPoint(Vector2 canvasPoint)
    {
        var (c, h) = WorldRect;
        return canvasPoint.X >= c.X - h.X && canvasPoint.X <= c.X + h.X && canvasPoint.Y >= c.Y - h.Y && canvasPoint.Y <= c.Y + h.Y;
    }

    // A move, turn, resize or rescale redraws where the object (children included) was and
    // where it is now; nothing to work out when the whole frame is drawn anyway.
    private Engine? Moving()
    {
        if (!_activeInHierarchy) return null;
        var e = Scene?.Engine;
        return e == null || e.WholeFrameDirty ? null : e;
    }

    /// <summary>
    /// A null engine means Moving found nothing worth measuring. MarkDirty then does nothing for an
    /// inactive object and asks for a whole frame otherwise, so the change is not lost.
    /// </summary>
    private void Moved(Engine? e, Vector4 was)
    {
        if (e == null) { MarkDirty(); return; }
        e.MarkDirtyRegion(was);
        e.MarkDirtyRegion(Bounds(true));
    }

    /// <summary>
    /// Asks for the whole frame, not a region. Inactive objects ask for nothing, since they are not
    /// on screen.
    /// </summary>
    internal void MarkDirty()
    {
        if (_activeInHierarchy) Scene?.Engine?.MarkDirty();
    }

    // A picture's or a group's look changed in place: only its box needs drawing again. A text
    // may reach past its box, so it redraws everything, unless it is known to stay in it.
    internal void MarkContentDirty(Component c)
    {
        if (!_activeInHierarchy) return;
        var engine = Scene?.Engine;
        if (engine == null) return;
        // The whole box: a new picture may show where the old one was transparent.
        if (c is Image or CanvasGroup or Label { StaysInBox: true }) engine.MarkDirtyRegion(Bounds(c is CanvasGroup, tight: false));
        else engine.MarkDirty();
    }

    // A linear fill moved from one amount to another: only the strip between its two ends changes
    // (with a rounded end, its corners too).
    internal void MarkFillDirty(Image img, float from, float to)
    {
        if (!_activeInHierarchy) return;
        var engine = Scene?.Engine;
        if (engine == null || engine.WholeFrameDirty) return;
        var (c, h) = WorldRect;
        var s = WorldScale;
        // The corner radius is brought to canvas units with the smaller scale, and counts only for
        // a plain box without a sprite.
        float radius = img.Sprite == null ? img.CornerRadius * MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y)) : 0;
        bool across = img.FillMethod == FillMethod.Horizontal;
        // The amounts are fractions of the length, measured from the left or bottom edge. On a box
        // 200 wide, going from 0.25 to 0.5 gives lo 50 and hi 100, so with no radius and a pad of
        // 4 the strip runs from 46 to 104 past the left edge. A radius of 10 moves its start back
        // to 36, to take in the old rounded end.
        float length = across ? h.X * 2 : h.Y * 2, lo = MathF.Min(from, to) * length, hi = MathF.Max(from, to) * length;
        // Turned, kept in proportion, or so short its rounded end shrinks: the whole box.
        if (WorldRotation != 0 || (img.PreserveAspect && img.Sprite != null) || (radius > 0 && lo < 2 * radius))
        {
            MarkContentDirty(img);
            return;
        }
        const float pad = 4;
        var box = across
            ? new Vector4(c.X - h.X + lo - radius - pad, c.Y - h.Y - pad, c.X - h.X + hi + pad, c.Y + h.Y + pad)
            : new Vector4(c.X - h.X - pad, c.Y - h.Y + lo - radius - pad, c.X + h.X + pad, c.Y - h.Y + hi + pad);
        engine.MarkDirtyRegion(box);
    }

    /// <summary>
    /// The canvas box of what this object (with its children) may draw, with room for shadows and
    /// text overhang; <paramref name="tight"/>: only where its picture has visible pixels.
    /// </summary>
    internal Vector4 Bounds(bool children, bool tight = true)
    {
        var (c, h) = WorldRect;
        float rot = WorldRotation;
        // A turned box is replaced by a square around its half diagonal, which covers every angle:
        // half extents of 30 and 40 become 50 and 50. The visible-pixel trim is left out here
        // because it works on upright boxes.
        if (rot != 0) { float r = h.Length(); h = new Vector2(r, r); }
        else if (tight) VisiblePart(ref c, ref h);
        float pad = 4;
        for (int i = 0; i < _components.Count; i++)
        {
            // The largest need wins; pads are not added up. At scale 1 a shadow offset of 4 gives
            // 4 * 2.5 + 4 = 14, and a label of font size 20 gives 24.
            if (_components[i] is Image img && img.ShadowOffset > 0) pad = MathF.Max(pad, img.ShadowOffset * 2.5f * MathF.Abs(WorldScale.Y) + 4);
            else if (_components[i] is Label l) pad = MathF.Max(pad, l.FontSize * MathF.Abs(WorldScale.Y) + 4);
        }
        var box = new Vector4(c.X - h.X - pad, c.Y - h.Y - pad, c.X + h.X + pad, c.Y + h.Y + pad);
        if (!children) return box;
        for (int i = 0; i < _children.Count; i++)
        {
            var ch = _children[i];
            // Hidden children draw nothing and are left out. Only the child's own flag is tested,
            // and this object's flag is not, so SetActive can still measure an object it has just
            // hidden.
            if (!ch._activeSelf) continue;
            var b = ch.Bounds(true, tight);
            // X and Y hold the low corner and Z and W the high one, hence the minimum for the
            // first pair and the maximum for the second.
            box = new Vector4(MathF.Min(box.X, b.X), MathF.Min(box.Y, b.Y), MathF.Max(box.Z, b.Z), MathF.Max(box.W, b.W));
        }
        return box;
    }

    // A picture alone on its object, mostly transparent (eyes over a face), changes the screen only
    // where its pixels show.
    private void VisiblePart(ref Vector2 c, ref Vector2 h)
    {
        Image? img = null;
        for (int i = 0; i < _components.Count; i++)
        {
            // Text, a second picture or a shadow can draw outside the sprite's visible pixels, so
            // in those cases the box is left as it was.
            if (_components[i] is Label) return;
            if (_components[i] is Image found) { if (img != null) return; img = found; }
        }
        if (img?.Sprite is not { } sprite || sprite.Visible == new Vector4(0, 0, 1, 1) || img.ShadowOffset > 0) return;
        float w = h.X * 2, hh = h.Y * 2;
        if (img.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            float aspect = sprite.Width / (float)sprite.Height;
            // Fits the picture inside the box by shrinking the side that is too long: a square
            // sprite in a 200 by 100 box is drawn 100 by 100, centred.
            if (w / hh > aspect) w = hh * aspect; else hh = w / aspect;
        }
        var v = sprite.Visible;
        var s = WorldScale;
        // Visible holds fractions of the picture as left, top, right, bottom, counted from the
        // top. A negative scale mirrors them, so a visible span of 0.1 to 0.4 becomes 0.6 to 0.9.
        float left = s.X < 0 ? 1 - v.Z : v.X, right = s.X < 0 ? 1 - v.X : v.Z;
        float top = s.Y < 0 ? 1 - v.W : v.Y, bottom = s.Y < 0 ? 1 - v.Y : v.W;
        float x0 = c.X - w / 2 + left * w, x1 = c.X - w / 2 + right * w;
        // Turns fractions counted downwards into y-up coordinates. For a height of 100 centred on
        // 0, top 0.2 and bottom 0.5 give y from 0 to 30.
        float y0 = c.Y + hh / 2 - bottom * hh, y1 = c.Y + hh / 2 - top * hh; // y up
        c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        h = new Vector2(MathF.Max(0, x1 - x0) / 2, MathF.Max(0, y1 - y0) / 2);
    }

    // ---- hierarchy ----

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>
    /// Moves the object with its local transform unchanged, so its place on the canvas follows the
    /// new parent. A negative or too large index appends. The index counts the list after removal:
    /// in A, B, C, moving A to index 2 gives B, C, A.
    /// </summary>
    public void SetParent(SceneObject? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        // A cycle would make the loops that climb through Parent run for ever. Both checks come
        // before any change, so a refused move leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented under its own child.");
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        // The scene must be set first, because RefreshActive reads it. Moving between two active
        // parents leaves the active state unchanged, so this object's components get no off and on
        // again.
        SetScene(parent?.Scene);
        RefreshActive();
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        // Clamped after the removal, so the highest valid index means the end. With three siblings
        // int.MaxValue becomes 2, which is how SetAsLastSibling works.
        index = Math.Clamp(index, 0, Parent._children.Count);
        Parent._children.Insert(index, this);
        MarkDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void SetSceneAsRoot(Scene scene) => SetScene(scene);

    internal void SetScene(Scene? scene)
    {
        // Stopping here relies on a subtree sharing one scene, which SetParent keeps true.
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in _children) c.SetScene(scene);
    }

    public SceneObject? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>First descendant (depth first, not this object) with the given name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c._name == name) return c;
            var found = c.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAll(string name, List<SceneObject> into)
    {
        foreach (var c in _children)
        {
            if (c._name == name) into.Add(c);
            c.FindAll(name, into);
        }
    }

    /// <summary>
    /// Walks parents before their children, lazily, over the live lists. Collect the results first
    /// if the loop body adds, removes or reorders children.
    /// </summary>
    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public string PathName
    {
        get
        {
            var parts = new List<string>();
            for (var o = this; o != null; o = o.Parent) parts.Add(o._name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    // ---- activity ----

    public void SetActive(bool value)
    {
        // Only the object's own flag is set here; under an inactive parent nothing is notified
        // until that parent becomes active.
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
        // Shown or hidden in place: what it covers is all that changes on screen.
        if (Parent == null || Parent._activeInHierarchy) Scene?.Engine?.MarkDirtyRegion(Bounds(true));
    }

    internal void RefreshActive()
    {
        // An object without a parent can be active only as its scene's Root. Nothing is active
        // before the scene is live, so a scene is built quietly and wakes from the root down when
        // GoLive calls this.
        bool should = !_destroyed && _activeSelf && Scene != null && Scene.IsLive
            && (Parent == null ? Scene.Root == this : Parent._activeInHierarchy);
        if (should == _activeInHierarchy)
        {
            // This object may be unchanged while a child below is not, so an active one still
            // passes the call down. Below an inactive one everything is already inactive.
            if (should) foreach (var c in _children) c.RefreshActive();
            return;
        }
        // Set before the handlers and children run, because children read it from their parent and
        // handlers should see the new state.
        _activeInHierarchy = should;
        if (should)
        {
            // Awake and enable this object's components before its children, as the tree reads.
            for (int i = 0; i < _components.Count; i++) _components[i].HandleHierarchyActivated();
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
        }
        else
        {
            // Going off runs in the opposite order to waking: children are switched off before
            // this object's own components.
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
            for (int i = 0; i < _components.Count; i++) _components[i].HandleHierarchyDeactivated();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // The owner is set before HandleAttached so the component can reach its object there. On
        // an inactive object the activation call is left to a later RefreshActive.
        c.Owner = this;
        _components.Add(c);
        c.HandleAttached();
        if (_activeInHierarchy) c.HandleHierarchyActivated();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>
    /// The search starts at this object itself, then climbs.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in _children)
        {
            c = ch.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, this object's components first, then depth first
    /// through the children, inactive ones included.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(into);
    }

    // ---- destruction ----

    /// <summary>Disables, then destroys this object and its subtree, and detaches it.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        // Remembered because MarkDestroyed clears the flag; for the same reason the redraw goes
        // straight to the engine, as MarkDirty would see an inactive object and do nothing.
        bool wasActive = _activeInHierarchy;
        MarkDestroyed();
        if (wasActive) Scene?.Engine?.MarkDirty();
        // Only the top object is detached; the destroyed subtree below keeps its links.
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void MarkDestroyed()
    {
        // Children go first, so a parent's OnDestroy sees its children already gone.
        _destroyed = true;
        // The whole active subtree is switched off before the first HandleDestroyed in it runs.
        // Since _destroyed is already set, a handler that calls Destroy on this object again
        // returns at once.
        if (_activeInHierarchy)
        {
            for (int i = 0; i < _children.Count; i++) _children[i].DeactivateForDestroy();
            _activeInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) _components[i].HandleHierarchyDeactivated();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyed();
        for (int i = 0; i < _components.Count; i++) _components[i].HandleDestroyed();
    }

    /// <summary>
    /// RefreshActive would not do here: the parent still reads as active while its children are
    /// switched off, so they would be judged active too.
    /// </summary>
    private void DeactivateForDestroy()
    {
        if (!_activeInHierarchy) return;
        for (int i = 0; i < _children.Count; i++) _children[i].DeactivateForDestroy();
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++) _components[i].HandleHierarchyDeactivated();
    }

    // ---- copies ----

    /// <summary>
    /// Copies a template (its subtree and components) under a parent. References that the
    /// template's components hold to objects or components inside the template point to the
    /// matching parts of the copy.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject parent)
    {
        // Maps template objects and components to their copies by identity, whatever Equals a
        // component may define.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        // Needs a pass of its own after cloning, since a component may refer to a part of the tree
        // that is copied later than itself.
        foreach (var pair in map)
        {
            if (pair.Value is Component comp) RemapReferences(comp, map);
        }
        // Parenting comes last because it can activate the copy, and the activation handlers
        // should find references already pointing into the copy.
        copy.SetParent(parent);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        // Fields are written directly and the copy has no scene yet, so nothing is redrawn or
        // activated while it is built. The template's own active flag is copied, so a hidden
        // template gives a hidden copy.
        var dst = new SceneObject(src._name)
        {
            Tag = src.Tag,
            _localPosition = src._localPosition,
            _localScale = src._localScale,
            _rotation = src._rotation,
            _size = src._size,
            _activeSelf = src._activeSelf,
        };
        map[src] = dst;
        foreach (var c in src._components)
        {
            var cc = c.CloneDetached();
            map[c] = cc;
            cc.Owner = dst;
            dst._components.Add(cc);
        }
        foreach (var ch in src._children)
        {
            var cch = CloneTree(ch, map);
            cch.Parent = dst;
            dst._children.Add(cch);
        }
        // Runs once the object's components and children are in place, but before Instantiate
        // remaps references, so HandleAttached sees reference fields as CloneDetached left them.
        foreach (var cc in dst._components) cc.HandleAttached();
        return dst;
    }

    /// <summary>
    /// Caches the reflection result for each component type; the dictionary is shared by all
    /// copies, so it is read and filled under its lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    private static void RemapReferences(Component comp, Dictionary<object, object> map)
    {
        var type = comp.GetType();
        FieldInfo[] fields;
        lock (RefFields)
        {
            if (!RefFields.TryGetValue(type, out fields!))
            {
                // Climbs the base types one by one because reflection does not return a base
                // class's private fields from the derived type. Only fields declared as a
                // SceneObject or Component type qualify; a list, array or interface field keeps
                // what CloneDetached gave it.
                var list = new List<FieldInfo>();
                for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                            list.Add(f);
                fields = list.ToArray();
                RefFields[type] = fields;
            }
        }
        foreach (var f in fields)
        {
            // CloneTree has already set the owner to the copy.
            if (f.Name == "<Owner>k__BackingField") continue;
            var v = f.GetValue(comp);
            // References to things outside the template are not in the map and stay as they are,
            // shared with the template.
            if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(comp, mapped);
        }
    }

    public override string ToString() => $"SceneObject({_name})";
}
