using System.Collections;
using System.Reflection;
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

    /// <summary>Sets the own active flag of <paramref name="go"/> and of every descendant, parents first.</summary>
    public static void SetActivateWithChildren(this SceneObject go, bool state)
    {
        go.SetActive(state);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetActivateWithChildren(t.GetChild(i).sceneObject, state);
    }

    /// <summary>
    /// Fills each empty (or destroyed) public field of a behaviour or scene-object type with the descendant named like
    /// the field: its scene object, or its first component of the field's type.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("finds the fields to bind by reflection")]
    public static void BindFieldsWithChildren(this Component mb)
    {
        var type = mb.GetType();
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Concat(type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly));
        foreach (var field in fields)
        {
            var ft = field.FieldType;
            bool isObject = ft == typeof(SceneObject);
            if (!isObject && !typeof(Behaviour).IsAssignableFrom(ft)) continue;
            var value = field.GetValue(field.IsStatic ? null : mb);
            if (value != null && value.ToString() != "null") continue;
            var found = mb.transform.FindChildInTransform(field.Name);
            if (found == null) continue;
            if (isObject) field.SetValue(field.IsStatic ? null : mb, found.sceneObject);
            else if (found.sceneObject.GetComponent(ft) is { } c) field.SetValue(field.IsStatic ? null : mb, c);
        }
    }

    /// <summary>Destroys the first <typeparamref name="T"/> on the component's object, when there is one.</summary>
    public static void RemoveComponent<T>(this Component mb) where T : Component
    {
        if (mb.sceneObject.GetComponent<T>() is { } c) RuntimeObject.Destroy(c);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="time"/> scaled seconds, in a routine of the component.</summary>
    public static Routine Invoke(this Behaviour behaviour, Action action, float time) =>
        behaviour.StartRoutine(InvokeLater(action, time));

    private static IEnumerator InvokeLater(Action action, float time)
    {
        yield return new WaitSeconds(time);
        action?.Invoke();
    }
}
