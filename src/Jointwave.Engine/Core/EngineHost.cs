using System.Collections;
using System.Reflection;
using Jointwave.Engine.Platform;

namespace Jointwave.Engine;

/// <summary>
/// The real-time application engine: owns the scenes, the objects and their components, and runs
/// the frame loop on the thread that calls <see cref="Step"/> or <see cref="Run"/>.
///
/// One frame, in order: time; platform events (input, window size, focus); focus callbacks;
/// Start of newly enabled components (and their start tasks); pointer and keyboard dispatch to
/// the widgets; Update; scheduled calls; task resumption; LateUpdate; layout and drawing;
/// end-of-frame tasks and EndOfFrame; deferred destruction; pending scene loads.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? _threadCurrent;
    private static volatile EngineHost? _lastCreated;

    private readonly List<Component> _all = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<object> _destroyQueue = new();
    private readonly Queue<bool> _focusEvents = new();
    private bool _disposed;

    public EngineHost(IPlatformBackend? backend = null, IClock? clock = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Clock = clock ?? Backend.DefaultClock ?? SystemClock.Shared;
        Time = new FrameTime(Clock);
        Tasks = new TaskRunner(this);
        Calls = new ScheduledCalls(this);
        Scenes = new SceneManager(this);
        Display = new Display(this);
        Input = new Input();
        Ui = new Ui.UiSystem(this);
        _threadCurrent = this;
        _lastCreated = this;
        Backend.Attach(this);
    }

    /// <summary>
    /// Opens the window and an engine on it; without a display, returns false with a message for
    /// the user instead (Raylib would end the process).
    /// </summary>
    public static bool TryCreateWindowed(WindowOptions? options, out EngineHost? engine, out string message)
    {
        engine = null;
        try
        {
            engine = new EngineHost(new RaylibBackend(options));
            message = "";
            return true;
        }
        catch (DisplayUnavailableException e)
        {
            message = e.Message;
            return false;
        }
    }

    /// <summary>The engine of this thread, or else the one created last.</summary>
    public static EngineHost? Current => _threadCurrent ?? _lastCreated;

    public IPlatformBackend Backend { get; }
    public IClock Clock { get; }
    public FrameTime Time { get; }
    public TaskRunner Tasks { get; }
    public ScheduledCalls Calls { get; }
    public SceneManager Scenes { get; }
    public Display Display { get; }
    public Input Input { get; }
    public Ui.UiSystem Ui { get; }

    /// <summary>Number of the current frame (inside a frame) or of the last one (between frames); 0 before the first.</summary>
    public long FrameIndex { get; private set; }

    public bool IsInFrame { get; private set; }
    internal bool IsInEndOfFrame { get; private set; }
    public bool IsQuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised after every frame, outside of it.</summary>
    public event Action? FrameEnded;

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public void Quit() => IsQuitRequested = true;

    /// <summary>Reported by the platform layer; dispatched at the start of the next frame.</summary>
    public void ReportFocus(bool hasFocus)
    {
        lock (_focusEvents) _focusEvents.Enqueue(hasFocus);
    }

    /// <summary>Runs frames until <see cref="Quit"/> is called, the window closes or <paramref name="until"/> is true; then shuts down.</summary>
    public void Run(Func<bool>? until = null)
    {
        while (!IsQuitRequested && !Backend.CloseRequested && !(until?.Invoke() ?? false))
            Step();
        Shutdown();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        if (IsInFrame) throw new InvalidOperationException("a frame is already running");
        _threadCurrent = this;
        FrameIndex++;
        IsInFrame = true;
        try
        {
            Backend.BeginFrame();
            Time.BeginFrame();
            Input.BeginFrame(Backend.PollInput());
            Display.Refresh();
            DispatchFocus();
            RunStarts();
            Guard(Ui.DispatchInput, "handling input");
            ForEachActive(static c => c.Update(), "Update");
            Calls.Run();
            Tasks.ResumeFrameWaits();
            ForEachActive(static c => c.LateUpdate(), "LateUpdate");
            Guard(Ui.UpdateLayout, "laying out the widgets");
            Guard(() => Backend.Render(this), "drawing the frame");
            IsInEndOfFrame = true;
            Tasks.ResumeEndOfFrameWaits();
            ForEachActive(static c => c.EndOfFrame(), "EndOfFrame");
            IsInEndOfFrame = false;
            ProcessDestroyQueue();
            Scenes.RunPending();
            ProcessDestroyQueue();
        }
        finally
        {
            IsInFrame = false;
            IsInEndOfFrame = false;
        }
        FrameEnded?.Invoke();
    }

    /// <summary>Calls OnApplicationQuit, destroys every object and releases the platform layer.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        ForEachActive(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        foreach (var s in Scenes.LoadedScenes.ToArray()) Scenes.UnloadScene(s);
        foreach (var r in Scenes.Persistent.Roots.ToArray()) DestroyNow(r);
        Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Backend.Dispose();
        if (_threadCurrent == this) _threadCurrent = null;
        if (_lastCreated == this) _lastCreated = null;
    }

    // Finding objects.

    /// <summary>The first active object of that name in the loaded scenes (depth first).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in Scenes.AllRoots())
            if (FindIn(root, name) is { } found) return found;
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (FindIn(c, name) is { } found) return found;
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Scenes.AllRoots())
            if (root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots()) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Moves a root object (with its subtree) out of its scene so that scene loads do not destroy it.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        while (obj.Parent != null) obj = obj.Parent;
        if (obj.Scene == Scenes.Persistent) return;
        obj.Scene.RemoveRoot(obj);
        obj.SetSceneRecursive(Scenes.Persistent);
        Scenes.Persistent.AddRoot(obj);
    }

    // Creation from templates.

    /// <summary>
    /// Copies <paramref name="template"/> with its subtree and components under <paramref name="parent"/>
    /// (or as a root of the active scene), keeping its local placement and names. References between
    /// the template's own objects and components, event listeners and delegates bound to its
    /// components point to the copies; lists and arrays are copied; other references (textures,
    /// dictionaries, outside objects) are shared.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => TemplateCopier.Copy(this, template, parent);

    /// <summary>Copies the template's object and returns the copy's component that matches <paramref name="component"/>.</summary>
    public T Instantiate<T>(T component, SceneObject? parent = null) where T : Component
    {
        TemplateCopier.Copy(this, component.Object, parent, out var map);
        return (T)map[component];
    }

    // Destruction.

    /// <summary>Destroys the object and its subtree at the end of the current frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes the component at the end of the current frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        _destroyQueue.Add(component);
    }

    public void DestroyImmediate(SceneObject obj) => DestroyNow(obj);

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
        if (_all.RemoveAll(c => c.IsDestroyed) > 0) _startQueue.RemoveAll(c => c.IsDestroyed);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var components = new List<Component>();
        Collect(obj, components);
        foreach (var c in components) Deactivate(c);
        foreach (var c in components)
        {
            if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
            Calls.RemoveOwner(c);
            c.IsDestroyed = true;
        }
        obj.DetachForDestroy();
        MarkDestroyed(obj);
    }

    private static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.Components.Where(c => !c.IsDestroyed));
        foreach (var child in o.Children) Collect(child, into);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        o.IsDestroyPending = false;
        foreach (var c in o.Children) MarkDestroyed(c);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        Calls.RemoveOwner(c);
        c.IsDestroyed = true;
        c.Object.RemoveComponent(c);
    }

    // Lifecycle bookkeeping.

    internal void OnComponentAdded(Component c)
    {
        _all.Add(c);
        if (c.Object.ActiveInHierarchy) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Object.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) Activate(c);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        var list = new List<Component>();
        CollectActiveSubtree(root, list);
        foreach (var c in list)
        {
            if (active) { if (c.Object.ActiveInHierarchy) Activate(c); }
            else Deactivate(c);
        }
    }

    private static void CollectActiveSubtree(SceneObject o, List<Component> into)
    {
        into.AddRange(o.Components.Where(c => !c.IsDestroyed));
        foreach (var child in o.Children)
            if (child.ActiveSelf) CollectActiveSubtree(child, into);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.Object.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c.Started && !_startQueue.Contains(c)) _startQueue.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
        Tasks.StopAll(c);
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Call(c, static x => x.Start(), "Start");
                if (!c.IsActiveAndEnabled) continue;
                IEnumerator? routine = null;
                Call(c, x => routine = x.StartTask(), "StartTask");
                if (routine != null) Tasks.Start(c, routine);
            }
        }
    }

    private void DispatchFocus()
    {
        while (true)
        {
            bool focus;
            lock (_focusEvents)
            {
                if (_focusEvents.Count == 0) return;
                focus = _focusEvents.Dequeue();
            }
            if (focus == HasFocus) continue;
            HasFocus = focus;
            ForEachActive(c => c.OnApplicationFocus(focus), "OnApplicationFocus");
        }
    }

    private void ForEachActive(Action<Component> call, string what)
    {
        var count = _all.Count;
        for (var i = 0; i < count && i < _all.Count; i++)
        {
            var c = _all[i];
            if (!c.Started && what is "Update" or "LateUpdate" or "EndOfFrame") continue;
            if (!c.IsActiveAndEnabled) continue;
            Call(c, call, what);
        }
    }

    private static void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    private static void Call(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e, $"{what} of {c}");
        }
    }
}
