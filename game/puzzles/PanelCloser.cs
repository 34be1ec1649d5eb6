using vantor.platform.input;
using vantor.platform.runtime;

/// <summary>
/// Closes a pop-up panel without a pick: Esc, or a click anywhere outside it (on <see cref="outside"/>, a clear
/// full-screen button right behind the panel, shown while the panel is open).
/// </summary>
public class PanelCloser : Behaviour
{
    public SceneObject? outside;

    protected override void OnEnabled() => outside?.SetActive(true);

    protected override void OnDisabled() => outside?.SetActive(false);

    protected override void OnFrame()
    {
        if (PlayerInput.KeyDown(KeyCode.Escape)) Close();
    }

    public void Close() => sceneObject.SetActive(false);
}
