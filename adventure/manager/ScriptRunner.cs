using System.Xml;
using vantor.platform.runtime;
using vantor.platform.scripting;

namespace manager;

/// <summary>
/// Keeps the story document (numbered, keyed entries of Lua code under a first node "data") and the number of the
/// current entry, and runs one entry at a time in the script environment.
/// </summary>
public class ScriptRunner
{
    public const string ChunkName = "chunk";

    public string ASSET_FOLDER = "assets/";
    public Dictionary<string, int> CHAR_DICTIONARY = new();
    public int count = -1;
    public XmlDocument currentXml = new();
    public LuaEnvironment? luaEnv;

    /// <summary>The document's file and the line each entry starts on, for naming a failed entry.</summary>
    public string? File;
    public int[] EntryLines = [];

    /// <summary>Picks an entry: null → 0, a string → the first entry with that key (else 0), a 32-bit integer ≥ 0 → that
    /// number, a negative one → the current entry again, anything else → 0. Past the end nothing runs.</summary>
    public void RunScript(object? line)
    {
        int index;
        switch (line)
        {
            case null: index = 0; break;
            case string key: index = Math.Max(0, IndexOfKey(key)); break;
            case int number when number < 0:
                Run(count);
                return;
            case int number: index = number; break;
            default: index = 0; break;
        }
        count = index;
        Run(index);
    }

    /// <summary>Makes the first entry keyed <paramref name="id"/> current and runs the current entry (again when no key matches).</summary>
    public void RunScript(string id)
    {
        int index = IndexOfKey(id);
        if (index >= 0) count = index;
        Run(count);
    }

    /// <summary>Runs the entry after the current one (entry 0 before anything has run).</summary>
    public void Next() => RunScript((object)(count + 1));

    public void Reset() => count = -1;

    /// <summary>Number of entries in the document.</summary>
    public int EntryCount => Index().count;

    /// <summary>The key attribute of entry <paramref name="index"/>, or null.</summary>
    public string? KeyOf(int index) =>
        Index().nodes is var nodes && index >= 0 && index < nodes.Length && nodes[index] is XmlElement e && e.GetAttribute("key") is { Length: > 0 } k ? k : null;

    /// <summary>The code of entry <paramref name="index"/> ("" outside the document).</summary>
    public string CodeOf(int index)
    {
        var (entries, n) = Index();
        return index < 0 || index >= n || index >= entries.Length ? "" : texts![index] ??= entries[index].InnerText;
    }

    /// <summary>
    /// Entry <paramref name="index"/> shows the last line before the story ends: it talks, and the entries after it up
    /// to the end of the document or a gameOver() neither talk, jump nor show choices.
    /// </summary>
    public bool IsLastLine(int index)
    {
        if (!CodeOf(index).Contains("talk")) return false;
        for (int i = index + 1; i < EntryCount; i++)
        {
            var code = CodeOf(i);
            if (code.Contains("gameOver")) return true;
            if (code.Contains("talk") || code.Contains("runScript") || code.Contains("showOptions")) return false;
        }
        return true;
    }

    private XmlNode? Entries => Data;

    // the first element named "data" in document order (normally the root)
    private XmlNode? Data => currentXml.DocumentElement is { Name: "data" } root ? root : FindData(currentXml);

    private static XmlNode? FindData(XmlNode node)
    {
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child is XmlElement { Name: "data" }) return child;
            if (FindData(child) is { } found) return found;
        }
        return null;
    }

    // entries and their code, read again only when the document changes
    private XmlDocument? indexed;
    private XmlNode[]? nodes;
    private string?[]? texts;
    private int entryCount;

    private (XmlNode[] nodes, int count) Index()
    {
        if (!ReferenceEquals(indexed, currentXml))
        {
            if (indexed != null) Watch(indexed, false);
            indexed = currentXml;
            Watch(indexed, true);
            nodes = null;
        }
        if (nodes == null)
        {
            nodes = Entries is { } first ? first.ChildNodes.Cast<XmlNode>().ToArray() : [];
            texts = new string?[nodes.Length];
            entryCount = Data?.ChildNodes.Count ?? 0;
        }
        return (nodes, entryCount);
    }

    private void Watch(XmlDocument doc, bool on)
    {
        if (on) { doc.NodeInserted += Changed; doc.NodeRemoved += Changed; doc.NodeChanged += Changed; }
        else { doc.NodeInserted -= Changed; doc.NodeRemoved -= Changed; doc.NodeChanged -= Changed; }
    }

    private void Changed(object? sender, XmlNodeChangedEventArgs e) => nodes = null;

    private int IndexOfKey(string key)
    {
        var entries = Index().nodes;
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] is XmlElement e && e.GetAttributeNode("key")?.Value == key) return i;
        return -1;
    }

    private void Run(int index)
    {
        var (entries, n) = Index();
        if (index < 0 || index >= n || index >= entries.Length) return;
        var code = texts![index] ??= entries[index].InnerText;
        Log.Info(code);
        var env = luaEnv ?? throw new InvalidOperationException("The script runner has no script environment.");
        depth++;
        try
        {
            env.Run(code, ChunkName);
            failedEntry = null;
        }
        catch (Exception e) when (Note(e, index))
        {
            throw; // not reached: the filter only notes the entry
        }
        finally
        {
            if (--depth == 0) failedEntry = null;
        }
    }

    private int depth;
    private string? failedEntry;

    // an error crossing a nested jump reaches the outer chunk as a new exception: the innermost entry is the one that failed
    private bool Note(Exception e, int index)
    {
        if (failedEntry == null)
        {
            var key = KeyOf(index);
            failedEntry = key == null ? $"script entry {index}" : $"script entry {index} (key \"{key}\")";
            if (File != null)
                failedEntry += index < EntryLines.Length && EntryLines[index] > 0
                    ? $" at {Path.GetFileName(File)} line {EntryLines[index]}" : $" in {Path.GetFileName(File)}";
        }
        ExceptionNotes.AddOnce(e, failedEntry);
        return false;
    }
}
