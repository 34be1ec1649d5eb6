using vantor.platform.desktop;
using vantor.platform.desktop.fonts;

namespace vantor.tests.desktop;

/// <summary>A test that needs Debian's Noto Sans CJK collection.</summary>
public sealed class NotoCjkFactAttribute : FactAttribute
{
    public const string Path = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public NotoCjkFactAttribute() { if (!File.Exists(Path)) Skip = "fonts-noto-cjk is not installed"; }
}
