using System.Numerics;
using vantor.platform.runtime;

namespace vantor.platform.physics;

/// <summary>
/// A shape on a scene object that ray casts and pointer presses find. A ray that starts inside a collider does not hit it.
/// </summary>
public abstract class Collider : Component
{
    public bool enabled = true;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The nearest entry point of <paramref name="ray"/> within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RayHit hit);
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var toWorld = transform.localToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // an affine map keeps the ray parameter: t found in local space is the world distance
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) { tNear = t1; axis = i; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0 || tNear > maxDistance) return false;
        var localNormal = Vector3.Zero;
        localNormal[axis] = d[axis] > 0 ? -1 : 1;
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        hit = new RayHit(this, ray.GetPoint(tNear), tNear, normal);
        return true;
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public Vector3 worldCenter => transform.TransformPoint(center);

    public float worldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var c = worldCenter;
        float r = worldRadius;
        var m = ray.origin - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        float b = Vector3.Dot(m, ray.direction);
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RayHit(this, p, t, Vector3.Normalize(p - c));
        return true;
    }
}
