using System.Diagnostics;
using Xunit;

namespace vantor.tests.support;

/// <summary>A test that needs Xvfb; skipped with the reason when it is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = XvfbServer.Missing;

    /// <summary>The test also drives the window with xdotool: skipped, with the reason, without it.</summary>
    public bool Xdotool { get => false; set { if (value) Skip = WindowTools.NeedXdotool(Skip); } }

    /// <summary>The test also captures the screen with ImageMagick's import: skipped, with the reason, without it.</summary>
    public bool ImageMagick { get => false; set { if (value) Skip = WindowTools.NeedImport(Skip); } }
}
