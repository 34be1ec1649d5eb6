using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;

/// <summary>The scene's fading tip line: a new tip shows at full opacity, waits 1 s, then fades over 4 s.</summary>
public class Tip : Behaviour
{
    private static readonly DeviceLocal<Tip?> instance = new();

    /// <summary>This device's tip label, set when it is created.</summary>
    public static Tip? Instance
    {
        get => Device.Current == null ? null : instance.Value;
        set => instance.Value = value;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowTip(string tip)
    {
        var group = GetComponent<UIGroup>() ?? sceneObject.AddComponent<UIGroup>();
        Tweens.Kill(group);
        group.alpha = 1;
        Tweens.Alpha(group, 0, 4).Delay(1);
        var label = sceneObject.GetComponentInChildren<TextLabel>(true);
        if (label != null) label.text = tip;
    }
}
