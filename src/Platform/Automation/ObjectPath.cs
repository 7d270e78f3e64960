namespace Menuts.Platform;

public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>
/// Names a scene object by a unique name ("btnLevel2") or by a path from a named object, where a
/// number picks the child at that index ("containerMenuItems/0").
/// </summary>
public static class ObjectPath
{
    public static SceneObject Resolve(Engine engine, string path)
    {
        var scene = engine.Scenes.ActiveScene ?? throw new ScriptException("no scene is loaded");
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ScriptException("an empty path names no object");
        SceneObject current = FindUnique(scene, parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            var seg = parts[i];
            SceneObject? next;
            if (int.TryParse(seg, out int index))
            {
                next = current.GetChild(index);
                if (next == null) throw new ScriptException($"'{string.Join('/', parts[..i])}' has no child {index} (it has {current.ChildCount})");
            }
            else
            {
                next = null;
                foreach (var c in current.Children) if (c.Name == seg) { next = c; break; }
                next ??= current.Find(seg);
                if (next == null) throw new ScriptException($"no object '{seg}' under '{string.Join('/', parts[..i])}'");
            }
            current = next;
        }
        return current;
    }

    private static SceneObject FindUnique(Scene scene, string name)
    {
        if (scene.Root.Name == name) return scene.Root;
        var all = new List<SceneObject>();
        scene.Root.FindAll(name, all);
        if (all.Count == 1) return all[0];
        if (all.Count == 0) throw new ScriptException($"no object named '{name}' in scene '{scene.Name}'");
        // A template and its live copies may share a name: the one that is showing is meant.
        var shown = all.Where(o => o.ActiveInHierarchy).ToList();
        if (shown.Count == 1) return shown[0];
        throw new ScriptException($"{all.Count} objects are named '{name}'; use a path with an index");
    }
}
