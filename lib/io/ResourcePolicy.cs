using System.Text.Json;
using vantor.platform.serialization;
using vantor.platform.web;

namespace vantor.io;

/// <summary>
/// Where the resources of a resource list may come from: files inside the list's own folder, addresses under the list's
/// own address when it was fetched over the network, and other network addresses only where the host allows them.
/// </summary>
public static class ResourcePolicy
{
    /// <summary>Most bytes one resource may have; larger ones fail to load.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    /// <summary>The size bound a new request manager starts with (the app sets it from its settings at start).</summary>
    public static long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Whether a new loader starts with network resources allowed (the app sets it from its settings at start).</summary>
    public static bool AllowNetwork { get; set; }

    /// <summary>The folder part of an address (up to and with its last "/"), or "" for a bare file name.</summary>
    public static string FolderOf(string address)
    {
        int slash = address.Replace('\\', '/').LastIndexOf('/');
        return slash < 0 ? "" : address[..(slash + 1)];
    }

    /// <summary>Why the resolved address <paramref name="full"/> may not be loaded for a list in <paramref name="folder"/>; null when it may.</summary>
    public static string? Problem(string full, string folder, bool allowNetwork)
    {
        if (WebRequest.TryLocalPath(full, out var path))
        {
            if (!WebRequest.TryLocalPath(folder.Length == 0 ? "." : folder, out var root))
                return "names a local file, but the list came over the network";
            root = Path.GetFullPath(root.Length == 0 ? "." : root);
            string target;
            try
            {
                target = Path.GetFullPath(path);
                // a link inside the folder may point out of it
                if (new FileInfo(target).LinkTarget != null) target = new FileInfo(target).ResolveLinkTarget(true)?.FullName ?? target;
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
            {
                return $"is no usable file name ({e.Message})";
            }
            return Inside(root, target) ? null : "names a file outside the story's folder";
        }
        if (!Uri.TryCreate(full, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "has an address scheme resources cannot use";
        if (Uri.TryCreate(folder, UriKind.Absolute, out var home) && (home.Scheme == Uri.UriSchemeHttp || home.Scheme == Uri.UriSchemeHttps)
            && uri.AbsoluteUri.StartsWith(home.AbsoluteUri, StringComparison.Ordinal))
            return null;
        return allowNetwork ? null : "is a network address, and network resources are off";
    }

    /// <summary>
    /// The policy problems of every resource of a resource list text read from <paramref name="listAddress"/>, with
    /// addresses resolved against <paramref name="baseUrl"/> as the request manager does: "resource N ("name"): url: problem".
    /// </summary>
    public static List<string> ListProblems(string listText, string listAddress, string baseUrl, bool allowNetwork)
    {
        var problems = new List<string>();
        JsonDoc? doc;
        try { doc = JsonDoc.Parse(listText.TrimStart('\uFEFF')); }
        catch (JsonException) { return problems; } // reported as a broken list elsewhere
        var list = doc?["resources"];
        var folder = FolderOf(RequestManager.Join(baseUrl, listAddress));
        for (int i = 0; list != null && list.IsArray && i < list.Count; i++)
        {
            if (list[i] is not { IsObject: true } element || element["url"]?.ToString() is not { } url) continue;
            if (Problem(RequestManager.Join(baseUrl, url), folder, allowNetwork) is { } problem)
                problems.Add($"resource {i} (\"{element["name"]?.ToString()}\"): {url}: {problem}");
        }
        return problems;
    }

    private static bool Inside(string root, string target)
    {
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        root = Path.TrimEndingDirectorySeparator(root);
        return target.Length > root.Length && target.StartsWith(root, cmp)
            && (target[root.Length] == Path.DirectorySeparatorChar || target[root.Length] == Path.AltDirectorySeparatorChar);
    }
}
