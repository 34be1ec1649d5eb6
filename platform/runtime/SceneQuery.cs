namespace vantor.platform.runtime;

/// <summary>Walks of a device's loaded scenes.</summary>
public static class SceneQuery
{
    /// <summary>Components of type <typeparamref name="T"/> on active objects of the loaded scenes, in hierarchy order, that pass <paramref name="include"/>.</summary>
    public static List<T> Active<T>(Device device, Func<T, bool>? include = null) where T : class
    {
        var list = new List<T>();
        foreach (var scene in device.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var c in root.GetComponentsInChildren<T>())
                    if (include == null || include(c)) list.Add(c);
        return list;
    }
}
