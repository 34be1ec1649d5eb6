using System.Numerics;

namespace vantor.platform.physics;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => FormattableString.Invariant($"Ray({origin} -> {direction})");
}

/// <summary>What a ray cast met: the collider, the point, the distance along the ray and the surface normal.</summary>
public readonly record struct RayHit(Collider collider, Vector3 point, float distance, Vector3 normal)
{
    public runtime.Transform transform => collider.transform;
}
