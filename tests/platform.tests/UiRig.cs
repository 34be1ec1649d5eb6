using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.platform;

/// <summary>A headless device with a canvas named "Canvas" (1280 x 720, scale 1) and a driver.</summary>
public sealed class UiRig : IDisposable
{
    public Device Device { get; } = TestDevices.Headless("ui");
    public UiDriver Driver { get; }
    public Canvas Canvas { get; private set; } = null!;

    public UiRig()
    {
        Driver = new UiDriver(Device);
        Device.Run(() => Canvas = UI.CreateCanvas());
        Device.RunFrames(1);
    }

    public T Run<T>(Func<T> f) => Device.Run(f);
    public void Run(Action a) => Device.Run(a);

    public void Dispose() => Device.Dispose();

    /// <summary>A rectangle anchored at the canvas's top left, at pixel position (x, y) with the given size.</summary>
    public static RectangleTransform At(RectangleTransform rt, float x, float y, float w, float h)
    {
        rt.Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y));
        return rt;
    }
}
