using System.Globalization;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;

/// <summary>Saves a screenshot to the data folder on every frame while <see cref="keyCode"/> is held
/// (a tap within one frame counts as held in that frame); the name is the local time, Gregorian whatever the culture.</summary>
public class Snapshoter : Behaviour
{
    public KeyCode keyCode = KeyCode.P;

    protected override void OnFrame()
    {
        if (PlayerInput.KeyHeld(keyCode))
            Screenshots.Capture(AppHost.DataFolder + "/" + string.Format(CultureInfo.InvariantCulture, "{0:yyyyMMddHHmmssffff}", DateTime.Now) + ".png");
    }
}
