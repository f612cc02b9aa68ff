namespace Jointwave.Engine;

/// <summary>
/// The build list of scenes (registered in code with a builder each), loading by name or position
/// at once or in the background, unloading, and the scene of objects that survive every load.
///
/// A load asked for outside a frame happens at once; one asked for during a frame, and every
/// background load, happens at the end of the frame, after deferred destruction. A single load
/// destroys the objects of every loaded scene except the persistent one.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _engine;
    private readonly List<(string Name, Action<Scene> Builder)> _build = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<(int Index, LoadSceneMode Mode, SceneLoad Load)> _pending = new();
    private Scene? _building;

    internal SceneManager(EngineHost engine)
    {
        _engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("", -1);
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects moved out of the scenes by <see cref="EngineHost.DontDestroyOnLoad"/>.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCountInBuild => _build.Count;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Adds a scene at the end of the build list and returns its position.</summary>
    public int Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (_build.Any(b => b.Name == name)) throw new ArgumentException($"a scene named \"{name}\" is already registered", nameof(name));
        _build.Add((name, builder));
        return _build.Count - 1;
    }

    public string GetSceneName(int buildIndex) => _build[CheckIndex(buildIndex)].Name;

    /// <summary>The scene's path in the build, "Scenes/" + name + ".scene".</summary>
    public string GetScenePath(int buildIndex) => "Scenes/" + GetSceneName(buildIndex) + ".scene";

    public int GetBuildIndex(string name)
    {
        var i = _build.FindIndex(b => b.Name == name);
        return i >= 0 ? i : throw new ArgumentException($"no scene named \"{name}\" in the build list", nameof(name));
    }

    public Scene? GetLoadedScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(GetBuildIndex(name), mode);

    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        CheckIndex(buildIndex);
        var load = new SceneLoad();
        if (_engine.IsInFrame) _pending.Add((buildIndex, mode, load));
        else Perform(buildIndex, mode, load);
    }

    public SceneLoad LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(GetBuildIndex(name), mode);

    public SceneLoad LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        CheckIndex(buildIndex);
        var load = new SceneLoad();
        _pending.Add((buildIndex, mode, load));
        return load;
    }

    /// <summary>Destroys the scene's objects (now) and forgets the scene.</summary>
    public void UnloadScene(string name)
    {
        var scene = GetLoadedScene(name) ?? throw new ArgumentException($"scene \"{name}\" is not loaded", nameof(name));
        UnloadScene(scene);
    }

    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return;
        foreach (var root in scene.Roots.ToArray()) _engine.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _loaded.LastOrDefault() ?? new Scene("", -1);
            if (!_loaded.Contains(ActiveScene)) _loaded.Add(ActiveScene);
        }
    }

    internal Scene SceneForNewRoot() => _building ?? ActiveScene;

    internal void RunPending()
    {
        while (_pending.Count > 0)
        {
            var (index, mode, load) = _pending[0];
            _pending.RemoveAt(0);
            Perform(index, mode, load);
        }
    }

    /// <summary>A snapshot of the root objects of every loaded scene and of the persistent scene.</summary>
    public List<SceneObject> AllRoots()
    {
        var list = new List<SceneObject>();
        foreach (var s in _loaded)
            list.AddRange(s.Roots);
        list.AddRange(Persistent.Roots);
        return list;
    }

    private void Perform(int index, LoadSceneMode mode, SceneLoad load)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadScene(s);
        var (name, builder) = _build[index];
        var scene = new Scene(name, index);
        _loaded.RemoveAll(s => s.Roots.Count == 0 && s.BuildIndex < 0);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        var previous = _building;
        _building = scene;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            load.Error = e;
            Log.Exception(e, $"building scene \"{name}\"");
        }
        finally
        {
            _building = previous;
        }
        load.Scene = scene;
        load.IsDone = true;
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "scene loaded handler"); }
    }

    private int CheckIndex(int i) =>
        i >= 0 && i < _build.Count ? i : throw new ArgumentOutOfRangeException(nameof(i), i, $"the build list holds {_build.Count} scenes");
}
