namespace Menuts.Platform;

/// <summary>A part of a scene object. Behaviours add the lifecycle and frame tasks.</summary>
public abstract class Component
{
    public SceneObject Owner { get; internal set; } = null!;

    protected Engine Engine => Owner.Scene?.Engine ?? Engine.Current;

    internal virtual void HandleAttached() { }
    internal virtual void HandleHierarchyActivated() { }
    internal virtual void HandleHierarchyDeactivated() { }
    internal virtual void HandleDestroyed() { }

    /// <summary>A shallow copy for a template copy; subclasses reset what must not be shared.</summary>
    internal Component CloneDetached()
    {
        var c = (Component)MemberwiseClone();
        c.Owner = null!;
        c.OnCloned();
        return c;
    }

    protected virtual void OnCloned() { }

    protected void MarkDirty() => Owner?.MarkContentDirty(this);
}
