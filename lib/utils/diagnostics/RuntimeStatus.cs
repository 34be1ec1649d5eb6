/*
 * Holds a visibility flag, a position and a rectangle for a status panel, plus private counters
 * and styles.
 */
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>Settings of a status panel; it measures and draws nothing.</summary>
public class RuntimeStatus : Behaviour
{
    public bool m_isShow = true;
#pragma warning disable CS0414, CS0169 // kept for the panel's layout
    private int m_FrameCounter = 0;
    private float m_ClientTimeAccumulator = 0;
    private float m_RenderTimeAccumulator = 0;
    private float m_MaxTimeAccumulator = 0;
    private float m_ClientFrameTime = 0;
    private float m_RenderFrameTime = 0;
    private float m_MaxFrameTime = 0;
    private OverlayStyle? s_SectionHeaderStyle;
    private OverlayStyle? s_LabelStyle;
#pragma warning restore CS0414, CS0169
    /// <summary>0 to 1.</summary>
    public float position = 0.5f;
    public Rect rect;

    /// <summary>
    /// Replaces whatever rect was set before the start, so a different size has to be assigned
    /// after this has run.
    /// </summary>
    protected override void OnStart() => rect = new Rect(0, 0, 400, 400);
}
