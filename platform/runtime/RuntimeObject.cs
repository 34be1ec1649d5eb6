namespace vantor.platform.runtime;

/// <summary>
/// Base of everything that lives on a device's scene: scene objects and components.
/// A destroyed object compares equal to null and its text form is "null".
/// </summary>
public abstract class RuntimeObject
{
    private string _name = "";

    protected RuntimeObject(Device device)
    {
        Device = device;
    }

    /// <summary>The device this object belongs to.</summary>
    public Device Device { get; }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has really been destroyed (at the end of the frame of the request).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request on.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Requests destruction; it happens at the end of the current frame.</summary>
    public static void Destroy(RuntimeObject? obj)
    {
        if (obj is null || obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        obj.Device.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Requests destruction after a delay in scaled seconds.</summary>
    public static void Destroy(RuntimeObject? obj, float delay)
    {
        if (obj is null) return;
        if (delay <= 0) { Destroy(obj); return; }
        obj.Device.Lifecycle.QueueDestroyLater(obj, delay);
    }

    /// <summary>Destroys at once, running the destruction notifications now.</summary>
    public static void DestroyNow(RuntimeObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.IsDestroyRequested = true;
        obj.Device.Lifecycle.DestroyImmediately(obj);
    }

    internal abstract void DestroyCore();

    public static bool operator ==(RuntimeObject? a, RuntimeObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(RuntimeObject? a, RuntimeObject? b) => !(a == b);

    /// <summary>Live-object test: false for null and for destroyed objects.</summary>
    public static implicit operator bool(RuntimeObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) => obj is RuntimeObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? "null" : $"{name} ({GetType().Name})";
}
