namespace Jointwave.Engine;

/// <summary>A loaded scene: a set of root objects built by a registered scene builder.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for scenes that are not in it.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load in progress; yield it from a task to wait until the scene is there.</summary>
public sealed class SceneLoad : CustomWait
{
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public Exception? Error { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public override bool keepWaiting => !IsDone;
}
