using System.Numerics;

namespace vantor.platform.runtime;

/// <summary>A node of a scene: name, own active flag, a transform and components found by type.</summary>
public sealed class SceneObject : RuntimeObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    internal Scene? scene;
    internal bool keptAcrossLoads;

    /// <summary>Makes an active object at the root of the device's active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, null) { }

    /// <summary>Makes an active object, as child of <paramref name="parent"/> when given.</summary>
    public SceneObject(string name, Transform? parent)
        : base(Device.Current ?? throw new InvalidOperationException("Scene objects are made on a device's main thread."))
    {
        this.name = name;
        var t = new Transform();
        t.Attach(this);
        components.Add(t);
        transform = t;
        if (parent != null)
        {
            scene = parent.sceneObject.scene;
            parent.AddChildInternal(t, -1);
        }
        else
        {
            scene = Device.Scenes.ActiveSceneForNewObjects;
            scene?.AddRoot(this);
        }
    }

    public Transform transform { get; internal set; }

    public Scene? Scene => scene;

    public bool activeSelf => _activeSelf;

    /// <summary>Own flag and every ancestor's flag are set.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.sceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Device.Lifecycle.HierarchyActivationChanged(this, isActive);
        transform.OnActiveSelfChanged();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "component types are our own, and the native build keeps their assemblies whole")]
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        if (c is Transform t)
            return ReplaceTransform(t);
        c.Attach(this);
        components.Add(c);
        Device.Lifecycle.ComponentAdded(c);
        return c;
    }

    private Transform ReplaceTransform(Transform t)
    {
        var old = transform;
        t.Attach(this);
        t.TakeOver(old);
        components[components.IndexOf(old)] = t;
        transform = t;
        old.IsDestroyed = true;
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children)
            child.sceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var so = t.sceneObject;
            if (!includeInactive && !so.activeInHierarchy) continue;
            var found = so.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys the first component of type <typeparamref name="T"/> at the end of the frame.</summary>
    public bool RemoveComponent<T>() where T : Component
    {
        var c = GetComponent<T>();
        if (c == null || c is Transform) return false;
        Destroy(c);
        return true;
    }

    // ---- look-up ----

    /// <summary>Finds an active object in the device's loaded scenes by name, or by a "/"-separated path from a root.</summary>
    public static SceneObject? Find(string pathOrName)
    {
        var device = Device.Current ?? throw new InvalidOperationException("No current device.");
        return device.Scenes.FindObject(pathOrName);
    }

    /// <summary>The first active, enabled component of type <typeparamref name="T"/> in the device's loaded scenes.</summary>
    public static T? FindFirst<T>() where T : class
    {
        var device = Device.Current ?? throw new InvalidOperationException("No current device.");
        return device.Scenes.FindFirst<T>();
    }

    // ---- copies ----

    /// <summary>
    /// Copies a template with its children and components under <paramref name="parent"/> (or at the root).
    /// The copy keeps the template's name. References into the copied tree point at the copies; others stay.
    /// </summary>
    public static SceneObject Copy(SceneObject template, Transform? parent = null, bool keepWorldPlacement = false)
        => ObjectCopier.Copy(template, parent, keepWorldPlacement);

    public static T Copy<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var copy = ObjectCopier.Copy(templateComponent.sceneObject, parent, false);
        int index = templateComponent.sceneObject.components.IndexOf(templateComponent);
        return (T)copy.components[index];
    }

    /// <summary>Keeps a root object alive across scene loads (in the device-wide holder).</summary>
    public void KeepAcrossLoads()
    {
        var root = transform.root.sceneObject;
        Device.Scenes.Keep(root);
    }

    internal bool activeSelfRaw { get => _activeSelf; set => _activeSelf = value; }

    internal override void DestroyCore() => Device.Lifecycle.DestroyObject(this);

    public Vector3 position { get => transform.position; set => transform.position = value; }
}
