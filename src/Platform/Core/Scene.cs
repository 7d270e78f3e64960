namespace Menuts.Platform;

/// <summary>One loaded scene: a named tree under a root that covers the design canvas.</summary>
public sealed class Scene
{
    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Root = new SceneObject(name) { Size = new System.Numerics.Vector2(Engine.CanvasWidth, Engine.CanvasHeight) };
        Root.SetSceneAsRoot(this);
    }

    public Engine Engine { get; }
    public string Name { get; }
    public SceneObject Root { get; }
    public bool IsLive { get; private set; }

    internal void GoLive()
    {
        IsLive = true;
        Root.RefreshActive();
    }

    internal void Unload()
    {
        Root.Destroy();
        IsLive = false;
    }

    /// <summary>First object of that name in the scene (depth first).</summary>
    public SceneObject? Find(string name) => Root.Name == name ? Root : Root.Find(name);
}

/// <summary>Keeps the behaviours of the live scene in creation order for Start and Update.</summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _pendingStart = new();
    private bool _compact;

    public int Count => _all.Count;

    public void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        _all.Add(b);
        _pendingStart.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _compact = true;
    }

    /// <summary>Start runs before the first Update of every behaviour that is active and enabled.</summary>
    public void RunStarts()
    {
        // Starts may create objects whose behaviours also need Start this frame.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Registered || b.HasStarted) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.RunStart();
        }
        int w = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.Registered && !b.HasStarted) _pendingStart[w++] = b;
        }
        if (w < _pendingStart.Count) _pendingStart.RemoveRange(w, _pendingStart.Count - w);
    }

    public void RunUpdates(LogService log)
    {
        int n = _all.Count; // behaviours added during Update wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var b = _all[i];
            if (!b.Registered || !b.HasStarted || !b.IsActiveAndEnabled) continue;
            try { b.RunUpdate(); }
            catch (Exception e) { log.Error($"Update of {b.GetType().Name} on '{b.Owner?.Name}' failed: {e}"); }
        }
        if (_compact)
        {
            _compact = false;
            _all.RemoveAll(static b => !b.Registered);
        }
    }

    public void Clear() { _all.Clear(); _pendingStart.Clear(); }
}

/// <summary>Builds scenes by name and replaces the current one.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Raised after a scene has been built and gone live.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> SceneNames => _builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build.");
            return;
        }
        _pending = name;
    }

    internal bool HasPending => _pending != null;

    /// <summary>Loads now, outside a frame (first scene, tests).</summary>
    public void LoadSceneImmediate(string name)
    {
        LoadScene(name);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        var old = ActiveScene;
        if (old != null)
        {
            old.Unload();
            _engine.Tweens.KillAll();
        }
        var scene = new Scene(_engine, name);
        ActiveScene = scene;
        try
        {
            _builders[name](scene);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"building scene '{name}' failed: {e}");
        }
        scene.GoLive();
        _engine.MarkDirty();
        SceneLoaded?.Invoke(scene);
    }

    public SceneObject? Find(string name) => ActiveScene?.Find(name);

    /// <summary>Closes the active scene as a change of scene would, so its behaviours let go of what they hold.</summary>
    internal void UnloadActive()
    {
        var old = ActiveScene;
        if (old == null) return;
        ActiveScene = null;
        try { old.Unload(); }
        catch (Exception e) { _engine.Log.Error($"closing scene '{old.Name}' failed: {e.Message}"); }
    }
}
