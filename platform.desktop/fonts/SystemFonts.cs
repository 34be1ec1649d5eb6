using System.Diagnostics;
using System.Runtime.InteropServices;

namespace vantor.platform.desktop.fonts;

/// <summary>A font file and the face in it to use.</summary>
public sealed record FontLocation(string Path, int? Index, string Source);

/// <summary>Finds a system font with Simplified Chinese glyphs: fontconfig first, then well-known paths.</summary>
public static class SystemFonts
{
    /// <summary>Characters a usable Chinese face must have.</summary>
    public const string ChineseSample = "的一是中文汉字简体";

    /// <summary>
    /// Array order is preference order, because the paths are tried from first to last.
    /// </summary>
    public static readonly string[] LinuxCjkPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    public static readonly string[] MacCjkPaths =
    [
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/Supplemental/Songti.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>
    /// Bare file names, which ChineseCandidates joins to the system's Fonts folder.
    /// </summary>
    public static readonly string[] WindowsCjkFiles = ["msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc", "Deng.ttf"];

    /// <summary>
    /// Linux and macOS paths share one list, since those that don't exist are skipped.
    /// </summary>
    public static readonly string[] LatinPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        "/Library/Fonts/Arial.ttf",
    ];

    /// <summary>Candidates for a Chinese face, best first; each still has to be checked for coverage.</summary>
    public static IEnumerable<FontLocation> ChineseCandidates()
    {
        // Each step runs when the caller asks for the next candidate, so a caller content with the
        // first match never starts fc-list.
        if (!OperatingSystem.IsWindows())
        {
            // The format puts path and face index on separate lines, so they arrive as match[0]
            // and match[1]. A missing or unreadable index becomes null.
            var match = RunFontconfig("fc-match", "-f", "%{file}\n%{index}\n", "sans-serif:lang=zh-cn");
            if (match is { Length: >= 1 } && match[0].Length > 0)
                yield return new FontLocation(match[0], match.Length > 1 && int.TryParse(match[1], out var i) ? i : null, "fontconfig");
            // One face per line, with tabs between fields because paths and family names can
            // contain spaces.
            var list = RunFontconfig("fc-list", "-f", "%{file}\t%{index}\t%{family}\t%{style}\n", ":lang=zh-cn");
            if (list != null)
                foreach (var loc in RankListed(list))
                    yield return loc;
        }
        // A file that fontconfig already gave can come again from here, this time with a null
        // index.
        IEnumerable<string> paths = OperatingSystem.IsWindows()
            ? WindowsCjkFiles.Select(f => System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), f))
            : OperatingSystem.IsMacOS() ? MacCjkPaths : LinuxCjkPaths;
        foreach (var p in paths)
            if (File.Exists(p)) yield return new FontLocation(p, null, "known path");
    }

    /// <summary>Any sans-serif font, for drawing Latin text when no Chinese face exists.</summary>
    public static IEnumerable<FontLocation> LatinCandidates()
    {
        if (!OperatingSystem.IsWindows())
        {
            // Without a language in the pattern, fontconfig picks its default sans-serif face.
            var match = RunFontconfig("fc-match", "-f", "%{file}\n%{index}\n", "sans-serif");
            if (match is { Length: >= 1 } && match[0].Length > 0)
                yield return new FontLocation(match[0], match.Length > 1 && int.TryParse(match[1], out var i) ? i : null, "fontconfig");
        }
        IEnumerable<string> paths = OperatingSystem.IsWindows()
            ? new[] { "arial.ttf", "segoeui.ttf" }.Select(f => System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), f))
            : LatinPaths;
        foreach (var p in paths)
            if (File.Exists(p)) yield return new FontLocation(p, null, "known path");
    }

    /// <summary>Fallback font files in the order they are tried, by name, in the folders where systems keep them.</summary>
    public static readonly string[] FallbackNames =
    [
        "NotoSans-Regular.ttf", "NotoSansHebrew-Regular.ttf", "NotoSansArabic-Regular.ttf", "NotoNaskhArabic-Regular.ttf",
        "NotoSansSymbols-Regular.ttf", "NotoSansSymbols2-Regular.ttf", "NotoSansMath-Regular.ttf",
        // a colour emoji font first: where the renderer cannot draw it, the monochrome one after it takes over
        "NotoColorEmoji.ttf", "NotoEmoji-Regular.ttf", "Symbola_hint.ttf", "Symbola.ttf",
        "DejaVuSans.ttf",
        // macOS and Windows
        "Apple Color Emoji.ttc", "Apple Symbols.ttf", "Arial Unicode.ttf", "seguiemj.ttf", "seguisym.ttf", "arial.ttf",
    ];

    public static readonly string[] FallbackFolders =
    [
        "/usr/share/fonts/truetype/noto", "/usr/share/fonts/noto", "/usr/share/fonts/google-noto", "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/truetype/ancient-scripts", "/usr/share/fonts/gdouros-symbola", "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu",
        "/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts",
    ];

    /// <summary>
    /// Installed fonts for characters the main face lacks: the named ones first (in <see cref="FallbackNames"/> order),
    /// then every other regular Noto face of the folders (other scripts).
    /// </summary>
    public static IEnumerable<FontLocation> FallbackCandidates()
    {
        var folders = FallbackFolders.ToList();
        if (OperatingSystem.IsWindows()) folders.Insert(0, Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        var seen = new HashSet<string>();
        foreach (var name in FallbackNames)
            foreach (var dir in folders)
            {
                var path = System.IO.Path.Combine(dir, name);
                if (File.Exists(path) && seen.Add(name)) yield return new FontLocation(path, null, "fallback");
            }
        foreach (var dir in folders)
        {
            string[] files;
            try { files = Directory.Exists(dir) ? Directory.GetFiles(dir, "Noto*-Regular.?tf") : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var path in files)
                if (seen.Add(System.IO.Path.GetFileName(path))) yield return new FontLocation(path, null, "fallback");
        }
    }

    /// <summary>Orders fc-list lines (file, index, family, style): regular Sans SC faces first.</summary>
    internal static IEnumerable<FontLocation> RankListed(IEnumerable<string> lines)
    {
        var rows = new List<(FontLocation loc, int score)>();
        foreach (var line in lines)
        {
            var parts = line.Split('\t');
            // The path and the index field are required; family and style may be missing and then
            // count as empty.
            if (parts.Length < 2 || parts[0].Length == 0) continue;
            int? index = int.TryParse(parts[1], out var i) ? i : null;
            string family = parts.Length > 2 ? parts[2] : "", style = parts.Length > 3 ? parts[3] : "";
            int score = 0;
            // Whole words are compared so that "SC" doesn't match inside a longer name. "Noto Sans
            // CJK SC" in Regular scores 10 + 3 + 2 = 15, its Bold 10 + 3 - 4 = 9, and "Noto Sans
            // CJK JP" in Regular 3 + 2 = 5.
            var words = family.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (words.Contains("SC") || words.Contains("GB")) score += 10;
            if (words.Contains("Sans") || family.Contains("Hei")) score += 3;
            if (words.Contains("Mono")) score -= 2;
            if (style.Contains("Regular") || style.Length == 0) score += 2;
            // The file name is checked as well as the style, but the penalty applies once even if
            // both say Bold.
            if (style.Contains("Bold") || System.IO.Path.GetFileName(parts[0]).Contains("Bold")) score -= 4;
            rows.Add((new FontLocation(parts[0], index, "fontconfig list"), score));
        }
        // The sort is stable, so equal scores keep fc-list's order, and DistinctBy keeps the
        // best-scored copy. Faces of one collection file differ in index and all stay.
        return rows.OrderByDescending(r => r.score).Select(r => r.loc).DistinctBy(l => (l.Path, l.Index));
    }

    /// <summary>
    /// Returns the non-empty output lines, or null if the tool is missing, times out or exits with
    /// an error.
    /// </summary>
    private static string[]? RunFontconfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each argument as it is, so the tabs, newlines and braces in the
            // formats need no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Reading starts before the wait; otherwise a long listing could fill the pipe and
            // block the tool until the timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            // The process may exit between the timeout and Kill, which then throws
            // InvalidOperationException; the result is null either way.
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0) return null;
            // the process has exited, so its output ends at once; the limit only guards against a stuck pipe
            if (!output.Wait(TimeSpan.FromSeconds(3))) return null;
            return output.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // tool not installed
    }

    /// <summary>The package that provides a Chinese font on this system, for the warning.</summary>
    public static string InstallHint =>
        OperatingSystem.IsLinux() ? "install fonts-noto-cjk (Debian/Ubuntu: apt-get install fonts-noto-cjk) or name a font file with --font"
        : "name a font file with Chinese glyphs with --font";

    internal static bool IsLinux => RuntimeInformation.IsOSPlatform(OSPlatform.Linux);
}
