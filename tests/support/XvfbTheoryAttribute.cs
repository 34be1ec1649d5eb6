using System.Diagnostics;
using Xunit;

namespace vantor.tests.support;

/// <summary>A table of cases that need Xvfb; skipped with the reason when it is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = XvfbServer.Missing;

    /// <summary>The cases also drive the window with xdotool: skipped, with the reason, without it.</summary>
    public bool Xdotool { get => false; set { if (value) Skip = WindowTools.NeedXdotool(Skip); } }
}
