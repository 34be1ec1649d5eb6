using vantor.platform.runtime;

/// <summary>Extension operations on components.</summary>
public static class BehaviourExtension
{
    /// <summary>Sets the active flag of the component's scene object.</summary>
    public static void Show(this Component component) => component.sceneObject.SetActive(true);

    public static void Hide(this Component component) => component.sceneObject.SetActive(false);

    public static void Show(this SceneObject sceneObject) => sceneObject.SetActive(true);

    public static void Hide(this SceneObject sceneObject) => sceneObject.SetActive(false);

    /// <summary>The first <typeparamref name="T"/> on the component's scene object, added when there is none.</summary>
    public static T GetAddComponent<T>(this Component component) where T : Component, new() =>
        component.sceneObject.GetAddComponent<T>();
}
