namespace Vexmoor.Engine.Core;

/// <summary>A scene in the build list: a name, an index and the code that builds it.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Runtime> Build);

/// <summary>The build list and scene loading. A load asked for during a frame happens at the start of
/// the next frame: every object not marked to survive loads is destroyed, the builder runs, and the new
/// objects' created and activated steps run; their first-frame steps run before that frame's updates.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<SceneDefinition> _scenes = [];
    private SceneDefinition? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<SceneDefinition> BuildList => _scenes;
    public SceneDefinition? ActiveScene { get; private set; }
    public int SceneCountInBuildSettings => _scenes.Count;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    public SceneDefinition Register(string name, Action<Runtime> build)
    {
        if (Find(name) != null)
            throw new InvalidOperationException($"Scene {name} is already registered");
        var def = new SceneDefinition(name, _scenes.Count, build);
        _scenes.Add(def);
        return def;
    }

    public SceneDefinition? Find(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name)
                return s;
        return null;
    }

    /// <summary>Asks for a scene by name; it loads at the start of the next frame.</summary>
    public void LoadScene(string name) =>
        _pending = Find(name) ?? throw new ArgumentException($"No scene named {name} in the build list", nameof(name));

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene at that build index");
        _pending = _scenes[buildIndex];
    }

    public bool IsLoadPending => _pending != null;

    /// <summary>Scenes loaded so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Loads the scene asked for, if any; true when one was loaded.</summary>
    internal bool ProcessPendingLoad()
    {
        if (_pending == null)
            return false;
        var def = _pending;
        _pending = null;
        // Destroy roots that do not survive; a copy, since destroying edits the list.
        var objects = _runtime.Objects;
        var roots = new List<GameObject>();
        foreach (var go in objects)
            if (go.Transform.Parent == null && !go.SurvivesLoads)
                roots.Add(go);
        foreach (var go in roots)
            _runtime.Destroy(go);
        ActiveScene = def;
        using (_runtime.DeferAwake())
            def.Build(_runtime);
        LoadCount++;
        SceneLoaded?.Invoke(def);
        return true;
    }
}
