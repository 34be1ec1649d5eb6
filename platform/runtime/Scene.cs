namespace vantor.platform.runtime;

/// <summary>A loaded scene: its root objects, name and build index.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Index in the build list; -1 for the start-up scene and the holder of kept objects.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject so)
    {
        if (!roots.Contains(so)) roots.Add(so);
    }

    internal void RemoveRoot(SceneObject so) => roots.Remove(so);

    internal int RootIndex(SceneObject so) => roots.IndexOf(so);

    internal void SetRootIndex(SceneObject so, int index)
    {
        roots.Remove(so);
        roots.Insert(Math.Clamp(index, 0, roots.Count), so);
    }

    public override string ToString() => name;
}

/// <summary>A scene defined in code: a builder makes its objects and wires its controls.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<Scene> Build { get; }
}

/// <summary>
/// A device's scenes. A load requested during a frame takes effect at the end of that frame, after the
/// end-of-frame routines and the deferred destruction: the old scene's objects (all but the kept ones) are destroyed,
/// the new scene is built, its objects get their creation and enabling notifications, then the scene-loaded notification.
/// </summary>
public sealed class SceneManager
{
    private readonly Device _device;
    private readonly List<SceneDefinition> _buildList;
    private SceneDefinition? _pending;
    private Scene _active;
    private readonly Scene _kept = new("(kept across loads)", -1);

    internal SceneManager(Device device, IEnumerable<SceneDefinition> buildList)
    {
        this._device = device;
        this._buildList = buildList.ToList();
        _active = new Scene("(start)", -1);
    }

    public Scene ActiveScene => _active;

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    /// <summary>Raised after each scene load, after the new objects were created and enabled.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene? ActiveSceneForNewObjects => _active;

    public bool IsLoadPending => _pending != null;

    public void AddToBuildList(SceneDefinition definition)
    {
        _buildList.RemoveAll(d => d.Name == definition.Name);
        _buildList.Add(definition);
    }

    /// <summary>Asks for a scene by name; it replaces the current one at the end of this frame.</summary>
    public void Load(string name)
    {
        _pending = _buildList.FirstOrDefault(d => d.Name == name)
                  ?? throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene index {buildIndex} is not in the build list.");
        _pending = _buildList[buildIndex];
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var def = _pending;
        _pending = null;
        LoadNow(def);
    }

    /// <summary>Replaces the current scene at once (device start-up, or a load applied at the end of the frame).</summary>
    internal void LoadNow(SceneDefinition def)
    {
        var old = _active;
        foreach (var root in old.roots.ToArray()) _device.Lifecycle.DestroyObject(root);
        old.isLoaded = false;
        var scene = new Scene(def.Name, _buildList.IndexOf(def));
        _active = scene;
        using (_device.Lifecycle.Batch())
            def.Build(scene);
        _device.Lifecycle.RunSceneLoaded(scene);
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { _device.Log.Exception(e, null); }
    }

    internal void Keep(SceneObject root)
    {
        if (root.keptAcrossLoads) return;
        root.keptAcrossLoads = true;
        root.scene?.RemoveRoot(root);
        SetScene(root, _kept);
        _kept.AddRoot(root);
    }

    private static void SetScene(SceneObject so, Scene scene)
    {
        so.scene = scene;
        foreach (var c in so.transform.children) SetScene(c.sceneObject, scene);
    }

    internal void Forget(SceneObject so) { }

    /// <summary>Loaded scenes: the active one, then the holder of kept objects.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get { yield return _active; yield return _kept; }
    }

    internal SceneObject? FindObject(string pathOrName)
    {
        if (string.IsNullOrEmpty(pathOrName)) return null;
        var parts = pathOrName.Trim('/').Split('/');
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.roots)
            {
                if (parts.Length == 1)
                {
                    var found = FindByName(root, parts[0]);
                    if (found != null) return found;
                }
                else if (root.name == parts[0] && root.activeInHierarchy)
                {
                    var t = root.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                    if (t != null && t.sceneObject.activeInHierarchy) return t.sceneObject;
                }
            }
        return null;
    }

    private static SceneObject? FindByName(SceneObject so, string name)
    {
        if (!so.activeSelfRaw || so.IsDestroyed) return null;
        if (so.name == name) return so;
        foreach (var c in so.transform.children)
        {
            var f = FindByName(c.sceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal T? FindFirst<T>() where T : class
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(false);
                if (found is Behaviour b && !b.enabled) found = FirstEnabled<T>(root);
                if (found != null) return found;
            }
        return null;
    }

    private static T? FirstEnabled<T>(SceneObject root) where T : class
    {
        foreach (var c in root.GetComponentsInChildren<T>(false))
            if (c is not Behaviour b || b.enabled) return c;
        return null;
    }
}
