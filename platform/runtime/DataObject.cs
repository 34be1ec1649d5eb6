namespace vantor.platform.runtime;

/// <summary>
/// A data object of the platform: made by its parameterless constructor, held by scene components and saved on its own,
/// not attached to a scene object.
/// </summary>
[Serializable]
public abstract class DataObject
{
    public string name = "";

    public static T Create<T>() where T : DataObject, new() => new();

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>The platform's shared random generator.</summary>
public static class SharedRandom
{
    /// <summary>Uniform over the closed range 0..1.</summary>
    public static float value => (float)(Random.Shared.Next(0, 16_777_217) / 16_777_216.0);

    /// <summary>Uniform in [min, max) for integers.</summary>
    public static int Range(int min, int max) => max <= min ? min : Random.Shared.Next(min, max);

    /// <summary>Uniform in [min, max] for floats.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;
}
