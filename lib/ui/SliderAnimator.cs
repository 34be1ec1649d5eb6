using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;

namespace vantor.ui;

/// <summary>Moves a slider's value smoothly to a target.</summary>
public class SliderAnimator : Behaviour
{
    public Slider? slider;
    public float delay = 0;
    public float duration = 0.4f;

    protected override void OnCreate()
    {
        if (!slider) slider = GetComponent<Slider>();
    }

    /// <summary>Tweens the value to <paramref name="percent"/> over <paramref name="duration"/> seconds (the field's value when negative).</summary>
    public Tween? to(float percent, float duration = -1)
    {
        var s = slider;
        if (!s) return null;
        return Tweens.Float(() => s!.value, v => s!.value = v, percent, duration < 0 ? this.duration : duration, s).Delay(delay);
    }
}
