namespace vantor.platform.runtime;

/// <summary>
/// An event with the scene's wiring and handlers added by code. The scene's wiring (what a scene builder connects)
/// survives <see cref="RemoveAllListeners"/>, which takes out only code-added handlers. Scene handlers run first,
/// then code handlers, each in the order of adding; a handler added twice runs twice; removal takes out its last occurrence.
/// </summary>
public class SceneEvent : ICopyable
{
    private readonly List<Action> scene = new();
    private readonly List<Action> code = new();

    public void AddSceneListener(Action action) => scene.Add(action);
    public void AddListener(Action action) => code.Add(action);

    public void RemoveListener(Action action)
    {
        int i = code.LastIndexOf(action);
        if (i >= 0) code.RemoveAt(i);
    }

    public void RemoveAllListeners() => code.Clear();

    public int SceneListenerCount => scene.Count;
    public int ListenerCount => code.Count;

    public void Invoke()
    {
        foreach (var a in scene.ToArray()) a();
        foreach (var a in code.ToArray()) a();
    }

    public object CopyFor(CopyContext context)
    {
        var copy = (SceneEvent)Activator.CreateInstance(GetType())!;
        copy.scene.AddRange(scene);
        copy.code.AddRange(code);
        return copy;
    }
}

/// <summary>A <see cref="SceneEvent"/> with one argument.</summary>
public class SceneEvent<T> : ICopyable
{
    private readonly List<Action<T>> scene = new();
    private readonly List<Action<T>> code = new();

    public void AddSceneListener(Action<T> action) => scene.Add(action);
    public void AddListener(Action<T> action) => code.Add(action);

    public void RemoveListener(Action<T> action)
    {
        int i = code.LastIndexOf(action);
        if (i >= 0) code.RemoveAt(i);
    }

    public void RemoveAllListeners() => code.Clear();

    public int SceneListenerCount => scene.Count;
    public int ListenerCount => code.Count;

    public void Invoke(T value)
    {
        foreach (var a in scene.ToArray()) a(value);
        foreach (var a in code.ToArray()) a(value);
    }

    public object CopyFor(CopyContext context)
    {
        var copy = (SceneEvent<T>)Activator.CreateInstance(GetType())!;
        copy.scene.AddRange(scene);
        copy.code.AddRange(code);
        return copy;
    }
}
