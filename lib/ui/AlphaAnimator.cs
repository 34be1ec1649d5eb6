using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;

namespace vantor.ui;

/// <summary>
/// Finishes the pending fades of the graphics below its object when it is enabled or disabled. Creating one makes
/// every later tween run on unscaled time.
/// </summary>
public class AlphaAnimator : Behaviour
{
    protected SceneObject? go;
    public float delay = 0;
    public float duration = 0.3f;
    public float startAlpha = 0;
    public float endAlpha = 1;

    protected override void OnCreate()
    {
        go ??= sceneObject;
        Tweens.unscaledByDefault = true;
    }

    protected override void OnEnabled()
    {
        Reset();
        Animate();
    }

    protected override void OnDisabled() => Complete();

    /// <summary>Jumps every running tween of each active graphic on the object and its active descendants to its end.</summary>
    public void Complete() => Visit(c => { if (c is Graphic g) Tweens.Complete(g); });

    /// <summary>Visits the components below the object; the fade settings are not applied.</summary>
    public void Reset() => Visit(_ => { });

    public void Animate()
    {
        Complete();
        Reset();
        Visit(_ => { });
    }

    // the object itself counts while it is being switched off, so its own flag is not asked
    private void Visit(Action<Component> action)
    {
        var root = go ?? sceneObject;
        if (!root) return;
        Walk(root.transform, action, true);
    }

    private static void Walk(Transform t, Action<Component> action, bool isRoot)
    {
        var so = t.sceneObject;
        if (!isRoot && !so.activeSelf) return;
        foreach (var c in so.Components.ToArray())
            if (c is not Behaviour b || b.enabled) action(c);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), action, false);
    }
}
