using System.Numerics;
using vantor.platform.runtime;

/// <summary>Extension operations on transforms.</summary>
public static class TransformExtension
{
    /// <summary>
    /// The first descendant named <paramref name="child"/> (or at that "/"-path): direct children first, then below
    /// each child in order. <paramref name="parent"/> itself is never a candidate.
    /// </summary>
    public static Transform? FindChildInTransform(this Transform parent, string child)
    {
        var direct = parent.Find(child);
        if (direct != null) return direct;
        for (int i = 0; i < parent.childCount; i++)
            if (FindChildInTransform(parent.GetChild(i), child) is { } found) return found;
        return null;
    }

    public static void SetX(this Transform transform, float x)
    {
        var p = transform.position;
        transform.position = new Vector3(x, p.Y, p.Z);
    }

    public static void SetY(this Transform transform, float y)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, y, p.Z);
    }

    public static void SetZ(this Transform transform, float z)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, z);
    }
}
