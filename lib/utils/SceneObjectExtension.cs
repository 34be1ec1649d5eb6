using vantor.platform.runtime;

/// <summary>Extension operations on scene objects.</summary>
public static class SceneObjectExtension
{
    /// <summary>The first <typeparamref name="T"/> on the object, added when there is none.</summary>
    public static T GetAddComponent<T>(this SceneObject sceneObject) where T : Component, new() =>
        sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
}
