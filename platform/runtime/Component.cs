namespace vantor.platform.runtime;

/// <summary>A part attached to a scene object. Native components (transform, camera, audio source) derive from this directly.</summary>
public abstract class Component : RuntimeObject
{
    private SceneObject? _owner;

    protected Component() : base(Device.Current ?? throw new InvalidOperationException("Components are made on a device's main thread."))
    {
    }

    /// <summary>The scene object carrying this component.</summary>
    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException("The component is not attached.");

    internal void Attach(SceneObject owner) => _owner = owner;

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => _owner?.name ?? base.name;
        set { if (_owner != null) _owner.name = value; else base.name = value; }
    }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    /// <summary>Called on the copy after its fields were copied from <paramref name="source"/>; mend fields that must not be shared.</summary>
    protected internal virtual void OnCopied(Component source, CopyContext context) { }

    internal override void DestroyCore() => Device.Lifecycle.DestroyComponent(this);

    /// <summary>Once destroyed: a native component lets go of what it holds outside the scene (a sound playing).</summary>
    internal virtual void Released() { }

    internal SceneObject? OwnerOrNull => _owner;
}

/// <summary>Fields marked with this keep the value the new component was made with when a scene object is copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
