using System.Collections;
using System.Globalization;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>Shows the frame rate in a small draggable overlay window tinted green, yellow or red.</summary>
public class SimpleFPS : Behaviour
{
    public Rect startRect = new(10, 10, 75, 50);
    public bool updateColor = true;
    public bool allowDrag = true;
    /// <summary>Seconds between two refreshes of the shown value.</summary>
    public float frequency = 0.5f;
    /// <summary>Decimals shown (0 to 10).</summary>
    public int nbDecimal = 1;

    private float accum;
    private int frames;
    private Color color = Color.white;
    private string sFPS = "";
    private OverlayStyle? style;

    public bool forceToLowerLeft = true;
    public float offsetFromBottomWhenForcedToLowerLeft = -10;

    /// <summary>The text of the last refresh and its rating colour.</summary>
    public string Shown => sFPS;
    public Color Rating => color;

    protected override void OnStart()
    {
        if (forceToLowerLeft)
            startRect = new Rect(0, Overlay.screenHeight - startRect.height - offsetFromBottomWhenForcedToLowerLeft, startRect.width, startRect.height);
        StartRoutine(FPS());
    }

    protected override void OnFrame()
    {
        ++frames;
        accum += GameTime.timeScale / GameTime.frameTime;
    }

    private IEnumerator FPS()
    {
        while (true)
        {
            float fps = accum / frames;
            sFPS = fps.ToString("f" + Math.Clamp(nbDecimal, 0, 10), CultureInfo.InvariantCulture);
            color = RateColor(fps, GameTime.targetFrameRate);
            accum = 0;
            frames = 0;
            yield return new WaitSeconds(frequency);
        }
    }

    /// <summary>Green at the target frame rate (60 when none is set), yellow from half of it, red below.</summary>
    internal static Color RateColor(float fps, int targetFrameRate)
    {
        int target = targetFrameRate >= 1 ? targetFrameRate : 60;
        return fps >= target ? Color.green : fps >= target / 2 ? Color.yellow : Color.red;
    }

    protected override void OnOverlay()
    {
        style ??= new OverlayStyle(Overlay.skin.label) { textColor = Color.white, alignment = Alignment.MiddleCenter };
        Overlay.color = updateColor ? color : Color.white;
        startRect = Overlay.Window(0, startRect, DoMyWindow, "");
    }

    private void DoMyWindow(int windowID)
    {
        Overlay.Label(new Rect(0, 0, startRect.width, startRect.height), sFPS + " fps", style);
        if (allowDrag) Overlay.DragWindow(new Rect(0, 0, Overlay.screenWidth, Overlay.screenHeight));
    }
}
