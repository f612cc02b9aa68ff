namespace Jointwave.Engine;

/// <summary>
/// A named object of a scene: a node of the object tree with an active flag, a transform and
/// attached components. Created on the main thread of its engine.
/// </summary>
public sealed class SceneObject
{
    private static int _nextId;
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the scene being built or the active scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(parent?.Engine ?? EngineHost.Current ?? throw new InvalidOperationException("no engine is running on this thread"), name, parent)
    {
    }

    public SceneObject(EngineHost engine, string name, SceneObject? parent = null)
    {
        Engine = engine;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform(this);
        InstanceId = Interlocked.Increment(ref _nextId);
        if (parent != null)
        {
            if (parent.Engine != engine) throw new ArgumentException("parent belongs to another engine", nameof(parent));
            _parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = engine.Scenes.SceneForNewRoot();
            Scene.AddRoot(this);
        }
    }

    public EngineHost Engine { get; }
    public string Name { get; set; }
    public int InstanceId { get; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when destruction has been requested and will happen at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>The canvas of the object's root, if the root carries one.</summary>
    public Ui.Canvas? Canvas
    {
        get
        {
            var root = this;
            while (root._parent != null) root = root._parent;
            return root.GetComponent<Ui.Canvas>();
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>Moves the object under a new parent (or to the root of its scene), keeping its local placement.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be placed below itself");
        var wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else Scene.AddRoot(this);
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine.OnHierarchyActiveChanged(this, isActive);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Scene.Roots.ToList().IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The object at a slash-separated path of child names below this one (inactive objects included).</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object at <paramref name="path"/>; raises when either is missing.</summary>
    public T FindComponent<T>(string path) where T : class
    {
        var target = Find(path) ?? throw new KeyNotFoundException($"no object at \"{path}\" below \"{Name}\"");
        return target.GetComponent<T>() ?? throw new KeyNotFoundException($"no {typeof(T).Name} on \"{path}\" below \"{Name}\"");
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        Attach(component, configure is null ? null : c => configure((T)c));
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException("not a component type", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component, null);
        return component;
    }

    internal void Attach(Component component, Action<Component>? configure)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" has been destroyed");
        component.Bind(this);
        _components.Add(component);
        configure?.Invoke(component);
        Engine.OnComponentAdded(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var c in _children)
            if (c.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        list.AddRange(GetComponents<T>());
        foreach (var c in _children) c.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of the type on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    public override string ToString() => Name;
}
