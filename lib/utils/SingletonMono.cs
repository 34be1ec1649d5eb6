using vantor.platform.runtime;

namespace vantor.utils;

/// <summary>
/// One live component of <typeparamref name="T"/> per device. <see cref="Instance"/> returns the live one, else the first
/// active <typeparamref name="T"/> in the loaded scenes, else a new one on an object "(Singleton) " + the type's full name
/// that is kept across scene loads. An instance found in a scene goes with its scene.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : Behaviour, new()
{
    private static readonly DeviceLocal<T?> instance = new();

    public static T Instance
    {
        get
        {
            var live = instance.Value;
            if (live) return live!;
            var found = SceneObject.FindFirst<T>();
            if (found != null)
            {
                instance.Value = found;
                return found;
            }
            var holder = new SceneObject("(Singleton) " + typeof(T).FullName);
            var made = holder.AddComponent<T>();
            holder.KeepAcrossLoads();
            instance.Value = made;
            return made;
        }
    }
}
