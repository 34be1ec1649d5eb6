namespace vantor.platform.runtime;

/// <summary>
/// An event with the scene's wiring and handlers added by code. The scene's wiring (what a scene builder connects)
/// survives <see cref="RemoveAllListeners"/>, which takes out only code-added handlers. Scene handlers run first,
/// then code handlers, each in the order of adding; a handler added twice runs twice; removal takes out its last occurrence.
/// </summary>
public class SceneEvent : ICopyable
{
    private readonly List<Action> _scene = new();
    private readonly List<Action> _code = new();

    public void AddSceneListener(Action action) => _scene.Add(action);
    public void AddListener(Action action) => _code.Add(action);

    public void RemoveListener(Action action)
    {
        int i = _code.LastIndexOf(action);
        if (i >= 0) _code.RemoveAt(i);
    }

    public void RemoveAllListeners() => _code.Clear();

    public int SceneListenerCount => _scene.Count;
    public int ListenerCount => _code.Count;

    public void Invoke()
    {
        foreach (var a in _scene.ToArray()) a();
        foreach (var a in _code.ToArray()) a();
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "event types are our own, and the native build keeps their assemblies whole")]
    public object CopyFor(CopyContext context)
    {
        var copy = (SceneEvent)Activator.CreateInstance(GetType())!;
        copy._scene.AddRange(_scene);
        copy._code.AddRange(_code);
        return copy;
    }
}

/// <summary>A <see cref="SceneEvent"/> with one argument.</summary>
public class SceneEvent<T> : ICopyable
{
    private readonly List<Action<T>> _scene = new();
    private readonly List<Action<T>> _code = new();

    public void AddSceneListener(Action<T> action) => _scene.Add(action);
    public void AddListener(Action<T> action) => _code.Add(action);

    public void RemoveListener(Action<T> action)
    {
        int i = _code.LastIndexOf(action);
        if (i >= 0) _code.RemoveAt(i);
    }

    public void RemoveAllListeners() => _code.Clear();

    public int SceneListenerCount => _scene.Count;
    public int ListenerCount => _code.Count;

    public void Invoke(T value)
    {
        foreach (var a in _scene.ToArray()) a(value);
        foreach (var a in _code.ToArray()) a(value);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "event types are our own, and the native build keeps their assemblies whole")]
    public object CopyFor(CopyContext context)
    {
        var copy = (SceneEvent<T>)Activator.CreateInstance(GetType())!;
        copy._scene.AddRange(_scene);
        copy._code.AddRange(_code);
        return copy;
    }
}
