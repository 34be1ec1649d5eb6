using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.tween;

namespace vantor.ui;

/// <summary>Pops its object in each time it is enabled: scales it from <see cref="startScale"/> to <see cref="endScale"/> with an overshoot.</summary>
public class ZoomAnimator : Behaviour
{
    private SceneObject? _go;
    public float delay = 0;
    public float duration = 0.3f;
    public float startScale = 0.5f;
    public float endScale = 1;

    /// <summary>The object to scale; this component's own object unless set.</summary>
    protected SceneObject go => _go ??= sceneObject;

    /// <summary>Sets the object to scale (the component's own object when null).</summary>
    public void SetTarget(SceneObject? target) => _go = target;

    private static Vector3 Flat(float s) => new(s, s, 0);

    public void Reset() => Tweens.Scale(go.transform, Flat(startScale), 0);

    public void Animate()
    {
        Complete();
        Reset();
        Tweens.Scale(go.transform, Flat(endScale), duration).Delay(delay).WithEase(Ease.OutBack);
    }

    /// <summary>Jumps every running tween of the object's transform to its end.</summary>
    public void Complete() => Tweens.Complete(go.transform);

    protected override void OnEnabled()
    {
        Reset();
        Animate();
    }
}
