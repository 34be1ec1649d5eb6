using System.Runtime.InteropServices;

namespace vantor.platform.desktop;

/// <summary>
/// Moves the window's GL context from the thread that opened the window to the thread that draws in it (GLX on X11):
/// the window can then open while the device builds its first scene.
/// </summary>
internal static partial class GlContext
{
    private const string Gl = "libGL.so.1";

    [LibraryImport(Gl)] private static partial nint glXGetCurrentDisplay();
    [LibraryImport(Gl)] private static partial nint glXGetCurrentDrawable();
    [LibraryImport(Gl)] private static partial nint glXGetCurrentContext();
    [LibraryImport(Gl)] private static partial int glXMakeCurrent(nint display, nint drawable, nint context);

    public readonly record struct Handle(nint Display, nint Drawable, nint Context);

    /// <summary>Releases the context current on this thread; null (and still current) when it is not a GLX one.</summary>
    public static Handle? Release()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var h = new Handle(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
            if (h.Display == 0 || h.Drawable == 0 || h.Context == 0) return null;
            return glXMakeCurrent(h.Display, 0, 0) != 0 ? h : null;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Makes a released context current on this thread.</summary>
    public static bool Take(Handle h) => glXMakeCurrent(h.Display, h.Drawable, h.Context) != 0;
}
