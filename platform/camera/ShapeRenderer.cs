using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.platform.camera;

public enum Shape
{
    /// <summary>A cube of side 1 around the object's origin.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A flat square of side 1 in the object's x-z plane.</summary>
    Plane,
    /// <summary>A square of side 1 in the x-z plane drawn as <see cref="ShapeRenderer.gridCells"/> lines each way.</summary>
    Grid,
}

/// <summary>Draws its object as a simple coloured shape, placed, turned and scaled by the object's transform.</summary>
public sealed class ShapeRenderer : Component
{
    public bool enabled = true;
    public Shape shape = Shape.Cube;
    public Color color = Color.white;
    /// <summary>Edges drawn over the shape; clear for none.</summary>
    public Color outlineColor = new(0, 0, 0, 0.5f);
    public int gridCells = 10;

    /// <summary>Shape renderers of the device's loaded scenes on active objects, in hierarchy order.</summary>
    public static List<ShapeRenderer> AllOf(Device device) => SceneQuery.Active<ShapeRenderer>(device, r => r.enabled);
}
