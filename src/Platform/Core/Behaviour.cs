using System.Collections;

namespace Menuts.Platform;

/// <summary>
/// A component with a lifecycle: Awake → OnEnable → Start (before its first Update) → Update …
/// OnDisable → OnDestroy. Frame tasks and timed calls end when it is disabled or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken, _started, _isActiveAndEnabled, _destroyed;
    internal bool Registered;
    internal List<FrameTask> Tasks = new();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            UpdateActiveAndEnabled();
        }
    }

    public bool IsActiveAndEnabled => _isActiveAndEnabled;
    internal bool HasStarted => _started;
    public bool IsDestroyed => _destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    protected override void OnCloned()
    {
        _awoken = _started = _isActiveAndEnabled = _destroyed = false;
        Registered = false;
        Tasks = new List<FrameTask>(); // each copy runs its own tasks
    }

    internal override void HandleHierarchyActivated()
    {
        if (_destroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Engine.Behaviours.Register(this);
            Awake();
        }
        UpdateActiveAndEnabled();
    }

    internal override void HandleHierarchyDeactivated() => UpdateActiveAndEnabled();

    internal override void HandleDestroyed()
    {
        if (_destroyed) return;
        if (_isActiveAndEnabled) { _isActiveAndEnabled = false; StopAllTasks(); OnDisable(); }
        _destroyed = true;
        StopAllTasks();
        if (_awoken) OnDestroy();
        Engine.Behaviours.Unregister(this);
    }

    private void UpdateActiveAndEnabled()
    {
        if (_destroyed || Owner == null) return;
        bool now = _enabled && Owner.ActiveInHierarchy && _awoken;
        if (now == _isActiveAndEnabled) return;
        _isActiveAndEnabled = now;
        if (now) OnEnable();
        else { StopAllTasks(); OnDisable(); }
    }

    internal void RunStart()
    {
        _started = true;
        Start();
    }

    internal void RunUpdate() => Update();

    // ---- frame tasks and timed calls ----

    /// <summary>Runs a frame task on this behaviour; it ends when the behaviour is disabled or destroyed.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        var task = new FrameTask(this, routine);
        if (!_isActiveAndEnabled)
        {
            task.Stop();
            return task;
        }
        Tasks.Add(task);
        Engine.Tasks.Add(task);
        // Like the engine it imitates, a task runs up to its first yield at once.
        task.Step(Engine.Time.Now);
        return task;
    }

    public FrameTask StartCoroutine(IEnumerator routine) => StartTask(routine);

    public void StopTask(FrameTask? task) { task?.Stop(); }

    public void StopAllTasks()
    {
        for (int i = 0; i < Tasks.Count; i++) Tasks[i].Stop();
        Tasks.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless the behaviour ends first.</summary>
    public FrameTask Invoke(Action action, float seconds) => StartTask(InvokeRoutine(action, seconds));

    private static IEnumerator InvokeRoutine(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
