using System.Security.Cryptography;
using System.Text;
using System.Xml;
using vantor.platform.runtime;

namespace vantor.LumoAvgEngine;

/// <summary>A story document that cannot be read: the file, the line (0 when unknown) and what is wrong.</summary>
public sealed class StoryLoadException(string file, int line, string problem) : Exception($"{Path.GetFileName(file)}, line {line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>How the player and the checker read a story file: UTF-8 bytes (a byte order mark is allowed), XML after that.</summary>
public static class StoryText
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text; a file that is not UTF-8 throws with the line of the first bad byte.</summary>
    public static string Read(string file)
    {
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoryLoadException(file, 0, $"cannot read the file: {e.Message}");
        }
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return Strict.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException e)
        {
            int at = start + System.Math.Max(0, e.Index);
            int line = 1;
            for (int i = start; i < at && i < bytes.Length; i++) if (bytes[i] == '\n') line++;
            throw new StoryLoadException(file, line, "the file is not UTF-8 text; save it as UTF-8");
        }
    }

    /// <summary>The story document; an empty file, XML that is not well formed or a first element that is not &lt;data&gt; throws.</summary>
    public static XmlDocument Load(string file)
    {
        var text = Read(file);
        if (text.Trim().Length == 0) throw new StoryLoadException(file, 0, "the file is empty; a story is a <data> element with one child per entry");
        var doc = new XmlDocument();
        try { doc.LoadXml(text); }
        catch (XmlException e) { throw new StoryLoadException(file, e.LineNumber, $"not well-formed XML: {XmlHint(e.Message, text, e.LineNumber)}"); }
        if (doc.DocumentElement is not { Name: "data" })
            throw new StoryLoadException(file, 1, $"the first element is <{doc.DocumentElement?.Name}>, not <data>");
        return doc;
    }

    /// <summary>The line each entry starts on (the document already loaded once; empty when it cannot be read).</summary>
    public static int[] EntryLines(string file)
    {
        try
        {
            var doc = System.Xml.Linq.XDocument.Parse(Read(file), System.Xml.Linq.LoadOptions.SetLineInfo);
            return doc.Root?.Nodes().Select(n => n is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0).ToArray() ?? [];
        }
        catch (Exception e) when (e is XmlException or StoryLoadException) { return []; }
    }

    /// <summary>The parser's message, with a hint when the line holds a bare '&lt;' or '&amp;' that code needs.</summary>
    public static string XmlHint(string message, string text, int line)
    {
        var lines = text.Split('\n');
        var at = line >= 1 && line <= lines.Length ? lines[line - 1] : "";
        bool bare = System.Text.RegularExpressions.Regex.IsMatch(at, @"<(?![A-Za-z_/!?])|&(?![A-Za-z#][A-Za-z0-9]*;)");
        return bare ? message + " (a bare '<' or '&' in code: put the entry's code in <![CDATA[ ... ]]>)" : message;
    }
}

/// <summary>
/// Who a story is, from its document's first element: <c>id</c> keys its saves and stored values (else the file's
/// path), <c>title</c> and <c>subtitle</c> go on the title screen, <c>lang</c> picks the player's language table and
/// <c>keep</c> lists stored values that describe the reader and outlive loading a save. The shipped story keeps the
/// data folder's old places (saves/slotN.json, unprefixed values).
/// </summary>
public sealed record StoryInfo(string File, bool Shipped, string? Id, string? Title, string? Subtitle, string? Language, IReadOnlySet<string> Keep)
{
    public const string ShippedTitle = "末班车";

    /// <summary>The shipped story's document.</summary>
    public static string ShippedFile => Path.GetFullPath(AppHost.AssetFolder) + AdventureHost.ScriptPath;

    /// <summary>What the document's first element says about the story (defaults when it cannot be read).</summary>
    public static StoryInfo Of(string? file)
    {
        bool shipped = file == null;
        var path = file ?? ShippedFile;
        string? Attr(XmlReader r, string name) => r.GetAttribute(name) is { Length: > 0 } v ? v : null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(StoryText.Read(path)), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
            if (reader.MoveToContent() == XmlNodeType.Element && reader.Name == "data")
            {
                var keep = (Attr(reader, "keep") ?? "").Split([' ', ','], StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
                return new StoryInfo(path, shipped, Attr(reader, "id"), Attr(reader, "title"), Attr(reader, "subtitle"), Attr(reader, "lang"), keep);
            }
        }
        catch (Exception e) when (e is XmlException or StoryLoadException) { }
        return new StoryInfo(path, shipped, null, null, null, null, new HashSet<string>());
    }

    /// <summary>The name of the story's own place in the data folder; empty for the shipped story.</summary>
    public string Slug
    {
        get
        {
            if (Shipped) return "";
            if (Id != null)
            {
                var clean = new string(Id.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
                if (clean.Trim('_').Length > 0) return "id-" + clean;
            }
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(File)));
            return "file-" + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
        }
    }

    /// <summary>Where the story's save slots are.</summary>
    public string SaveFolder => Shipped ? Path.Combine(AppHost.DataFolder, "saves") : Path.Combine(AppHost.DataFolder, "saves", "stories", Slug);

    /// <summary>The stored-value key under which the story's <paramref name="key"/> lives.</summary>
    public string StoreKey(string key) => Shipped ? key : $"story.{Slug}.{key}";

    /// <summary>The title to show: the document's, the shipped story's, else the file's name.</summary>
    public string ShownTitle => Title ?? (Shipped ? ShippedTitle : Path.GetFileNameWithoutExtension(File));
}
