using System.Text;

namespace vantor.services.Sockets;

internal enum UpgradeKind
{
    /// <summary>The head is not all there yet.</summary>
    Incomplete,
    /// <summary>Anything but a plain WebSocket upgrade to an endpoint of ours: the HTTP server's to answer.</summary>
    NotOurs,
    /// <summary>A WebSocket upgrade to /rooms or /chat.</summary>
    Upgrade,
    /// <summary>The client left before its head was complete.</summary>
    Gone,
}

/// <summary>The first request on a client's socket, as far as telling a WebSocket upgrade of ours from everything else.</summary>
internal readonly struct UpgradeRequest
{
    public UpgradeKind Kind { get; init; }
    /// <summary>Rooms (true) or chat (false).</summary>
    public bool Rooms { get; init; }
    public string Key { get; init; }
    /// <summary>The head's bytes, its empty line included.</summary>
    public int HeadLength { get; init; }

    public static UpgradeRequest Gone => new() { Kind = UpgradeKind.Gone, Key = "" };
    private static UpgradeRequest Other => new() { Kind = UpgradeKind.NotOurs, Key = "" };
    private static UpgradeRequest Waiting => new() { Kind = UpgradeKind.Incomplete, Key = "" };

    private static ReadOnlySpan<byte> Get => "GET "u8;
    private static ReadOnlySpan<byte> LineEnd => "\r\n"u8;
    private static ReadOnlySpan<byte> HeadEnd => "\r\n\r\n"u8;

    public static UpgradeRequest Parse(ReadOnlySpan<byte> b)
    {
        int prefix = Math.Min(b.Length, Get.Length);
        if (!b[..prefix].SequenceEqual(Get[..prefix])) return Other;
        int lineEnd = b.IndexOf(LineEnd);
        if (lineEnd < 0) return Waiting;
        var line = Encoding.ASCII.GetString(b[..lineEnd]);
        var parts = line.Split(' ');
        if (parts.Length != 3 || parts[2] != "HTTP/1.1") return Other;
        var path = parts[1];
        int query = path.IndexOf('?');
        if (query >= 0) path = path[..query];
        if (path.Length > 1 && path[^1] == '/') path = path[..^1];
        bool rooms = path.Equals("/rooms", StringComparison.OrdinalIgnoreCase);
        if (!rooms && !path.Equals("/chat", StringComparison.OrdinalIgnoreCase)) return Other;
        int end = b.IndexOf(HeadEnd);
        if (end < 0) return Waiting;

        bool host = false, upgrade = false, connection = false, version = false;
        string? key = null;
        foreach (var h in Encoding.ASCII.GetString(b[(lineEnd + 2)..end]).Split("\r\n"))
        {
            int colon = h.IndexOf(':');
            // a malformed line or a body: the HTTP server answers as it does
            if (colon <= 0 || char.IsWhiteSpace(h[colon - 1]) || char.IsWhiteSpace(h[0])) return Other;
            var name = h[..colon];
            var value = h[(colon + 1)..].Trim();
            if (Is(name, "Host")) { if (host) return Other; host = true; }
            else if (Is(name, "Upgrade")) upgrade = value.Equals("websocket", StringComparison.OrdinalIgnoreCase);
            else if (Is(name, "Connection")) connection = value.Split(',').Any(t => t.Trim().Equals("Upgrade", StringComparison.OrdinalIgnoreCase));
            else if (Is(name, "Sec-WebSocket-Version")) version = value == "13";
            else if (Is(name, "Sec-WebSocket-Key")) key = value;
            else if (Is(name, "Content-Length") || Is(name, "Transfer-Encoding")) return Other;
        }
        if (!host || !upgrade || !connection || !version || key is null || !ValidKey(key)) return Other;
        return new UpgradeRequest { Kind = UpgradeKind.Upgrade, Rooms = rooms, Key = key, HeadLength = end + HeadEnd.Length };
    }

    private static bool Is(string name, string wanted) => name.Equals(wanted, StringComparison.OrdinalIgnoreCase);

    private static bool ValidKey(string key)
    {
        Span<byte> raw = stackalloc byte[24];
        return Convert.TryFromBase64String(key, raw, out int n) && n == 16;
    }

    /// <summary>The answer that completes the upgrade.</summary>
    public byte[] Answer() => Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + vantor.protocol.WebSocketAccept.For(Key) + "\r\n\r\n");

    /// <summary>A refusal in plain HTTP, after which the connection closes.</summary>
    public static byte[] Refusal(int status, string reason, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        return [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];
    }
}
