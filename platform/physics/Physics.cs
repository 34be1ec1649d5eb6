using System.Numerics;
using vantor.platform.runtime;

namespace vantor.platform.physics;

/// <summary>The colliders of a device's loaded scenes, for ray casts.</summary>
public sealed class PhysicsScene
{
    private static readonly DeviceLocal<PhysicsScene> _local = new(d => new PhysicsScene(d));
    private readonly Device _device;

    private PhysicsScene(Device device) => this._device = device;

    public static PhysicsScene For(Device device) => _local.Get(device);

    /// <summary>Enabled colliders on active objects, in hierarchy order.</summary>
    public IReadOnlyList<Collider> Colliders() => SceneQuery.Active<Collider>(_device, c => c.enabled);

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool any = false;
        foreach (var c in Colliders())
        {
            if (c.Raycast(ray, maxDistance, out var h) && (!any || h.distance < hit.distance))
            {
                hit = h;
                any = true;
            }
        }
        return any;
    }
}

/// <summary>Ray casts in the current device's physics scene.</summary>
public static class Physics
{
    private static PhysicsScene Scene => PhysicsScene.For(Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread."));

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity) => Scene.Raycast(ray, out hit, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        Scene.Raycast(new Ray(origin, direction), out hit, maxDistance);
}
