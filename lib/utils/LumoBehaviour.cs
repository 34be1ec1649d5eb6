using vantor.platform.runtime;

/// <summary>A behaviour with <see cref="Visible"/>: enabled and shown in the hierarchy.</summary>
public class LumoBehaviour : Behaviour
{
    /// <summary>Reads enabled and active in the hierarchy; writing sets only the scene object's own active flag.</summary>
    public bool Visible
    {
        get => enabled && sceneObject.activeInHierarchy;
        set => sceneObject.SetActive(value);
    }
}
