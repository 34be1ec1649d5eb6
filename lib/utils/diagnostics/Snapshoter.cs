using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;

/// <summary>Saves a screenshot to the data folder on every frame while <see cref="keyCode"/> is held.</summary>
public class Snapshoter : Behaviour
{
    public KeyCode keyCode = KeyCode.P;

    protected override void OnFrame()
    {
        if (PlayerInput.KeyHeld(keyCode))
            Screenshots.Capture(AppHost.DataFolder + "/" + string.Format("{0:yyyyMMddHHmmssffff}", DateTime.Now) + ".png");
    }
}
