using System.Collections;
using System.Reflection;

namespace Jointwave.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods on the main thread,
/// in this order: <see cref="Awake"/> when the object is first active, <see cref="OnEnable"/>,
/// <see cref="Start"/> (and <see cref="StartTask"/>) before the first <see cref="Update"/>,
/// then every frame <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="EndOfFrame"/>;
/// <see cref="OnApplicationFocus"/> when the window loses or regains focus,
/// <see cref="OnApplicationQuit"/> before the engine stops, <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at the end. An exception thrown by one callback is logged and the
/// frame goes on.
/// </summary>
public abstract class Component
{
    private static int _nextId;
    private bool _enabled = true;
    private SceneObject? _object;

    protected Component() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; private set; }

    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached to an object");
    public Transform Transform => Object.Transform;
    public EngineHost Engine => Object.Engine;
    public string Name => Object.Name;

    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null) Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _object is { ActiveInHierarchy: true };

    internal void Bind(SceneObject owner) => _object = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }

    /// <summary>When not null, run as a cooperative task right after <see cref="Start"/>.</summary>
    protected internal virtual IEnumerator? StartTask() => null;

    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void EndOfFrame() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after it was made from a template, before its Awake.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // Cooperative tasks.

    /// <summary>Starts <paramref name="routine"/> as a cooperative task; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    /// <summary>Starts the task returned by the parameterless method of that name; nothing starts when there is none.</summary>
    public TaskHandle? StartTask(string methodName)
    {
        var method = FindMethod(methodName, typeof(IEnumerator));
        if (method == null)
        {
            Log.Warning($"{GetType().Name}: no task named \"{methodName}\"; nothing was started");
            return null;
        }
        return StartTask((IEnumerator)method.Invoke(this, null)!);
    }

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null) Engine.Tasks.Stop(handle);
    }

    public void StopAllTasks() => Engine.Tasks.StopAll(this);

    // Scheduled calls by name.

    /// <summary>Calls the parameterless method of that name after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Calls.Schedule(this, methodName, delaySeconds, 0);

    /// <summary>Calls the method after <paramref name="delaySeconds"/> and then every <paramref name="periodSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float periodSeconds)
    {
        if (!(periodSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(periodSeconds), "the period must be greater than 0");
        Engine.Calls.Schedule(this, methodName, delaySeconds, periodSeconds);
    }

    public void CancelInvoke(string methodName) => Engine.Calls.Cancel(this, methodName);
    public void CancelInvoke() => Engine.Calls.Cancel(this, null);
    public bool IsInvoking(string methodName) => Engine.Calls.IsScheduled(this, methodName);

    internal MethodInfo? FindMethod(string name, Type? returnType)
    {
        for (var t = GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && (returnType == null || returnType.IsAssignableFrom(m.ReturnType))) return m;
        }
        return null;
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.InstanceId = Interlocked.Increment(ref _nextId);
        copy._object = null;
        copy.Awoken = copy.Started = copy.EnabledCalled = false;
        copy.IsDestroyed = false;
        return copy;
    }

    public override string ToString() => $"{(_object?.Name ?? "?")} ({GetType().Name})";
}
