using System.Diagnostics;
using Xunit;

namespace vantor.tests.support;

/// <summary>Skip reasons for the tools window tests drive the X server with.</summary>
internal static class WindowTools
{
    public static string? NeedXdotool(string? skip) =>
        skip ?? (XvfbServer.XdotoolPath == null ? "xdotool is not installed (apt-get install xdotool): window test skipped" : null);

    public static string? NeedImport(string? skip) =>
        skip ?? (XvfbServer.ImportPath == null ? "ImageMagick's import is not installed (apt-get install imagemagick): window test skipped" : null);
}
