/*
 * Performs the client side of a WebSocket handshake over a TCP connection. ConnectAsync sends a
 * GET request carrying a fresh random key, reads the response head and passes both to Check, which
 * recomputes the expected accept value from that key. Only when Check returns without throwing is
 * the stream handed to the runtime's WebSocket. The order matters: the head must be consumed in
 * full, and nothing beyond it, before framing starts.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace vantor.platform.net;

/// <summary>
/// Opens a ws:// connection over a plain TCP socket: the opening handshake is written and checked here and the
/// framing is the runtime's own WebSocket. No HTTP client stack is loaded for it (wss:// goes through the full client).
/// </summary>
internal static class PlainWebSocket
{
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    /// <summary>
    /// Counts the closing empty line too: a head whose terminator ends exactly at byte 16384 is
    /// accepted, a longer one throws.
    /// </summary>
    private const int MaxResponseBytes = 16 * 1024;

    /// <summary>
    /// The caller owns the returned socket. On failure or cancellation the exception propagates and
    /// the TCP client is disposed here.
    /// </summary>
    public static async Task<WebSocket> ConnectAsync(Uri uri, TimeSpan keepAlive, CancellationToken token)
    {
        if (uri.Scheme != "ws") throw new ArgumentException($"not a ws:// address: {uri}", nameof(uri));
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            await tcp.ConnectAsync(uri.Host, uri.Port, token).ConfigureAwait(false);
            var stream = tcp.GetStream();
            var key = NewKey();
            var request = $"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: {HostHeader(uri)}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                          $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request), token).ConfigureAwait(false);
            var head = await ReadHeadAsync(stream, token).ConfigureAwait(false);
            Check(head, key);
            // IsServer = false selects the client role, in which outgoing frames are masked as the
            // protocol demands.
            var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = keepAlive });
            // Clearing the variable makes the finally block skip Dispose, which would otherwise
            // close the connection under the returned socket.
            tcp = null; // the WebSocket owns the stream now
            return socket;
        }
        finally { tcp?.Dispose(); }
    }

    internal static string NewKey()
    {
        Span<byte> nonce = stackalloc byte[16];
        RandomNumberGenerator.Fill(nonce);
        return Convert.ToBase64String(nonce);
    }

    /// <summary>
    /// The key is hashed as its Base64 text, not decoded first; the 20-byte SHA-1 result becomes 28
    /// characters.
    /// </summary>
    internal static string AcceptFor(string key) => Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));

    private static string HostHeader(Uri uri) => uri.IsDefaultPort ? uri.Host : $"{(uri.HostNameType == UriHostNameType.IPv6 ? "[" + uri.DnsSafeHost + "]" : uri.Host)}:{uri.Port}";

    /// <summary>Reads the response up to the empty line, byte by byte so that no frame after it is taken from the stream.</summary>
    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new byte[MaxResponseBytes];
        int n = 0;
        var one = new byte[1];
        while (true)
        {
            if (n == head.Length) throw new WebSocketException(WebSocketError.HeaderError, "the server's handshake response is too long");
            if (await stream.ReadAsync(one, token).ConfigureAwait(false) == 0)
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "the server closed the connection during the handshake");
            head[n++] = one[0];
            // The four terminator bytes are cut off, so the 19 bytes of "HTTP/1.1 101 OK" plus the
            // empty line return as 15 characters.
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                return Encoding.ASCII.GetString(head, 0, n - 4);
        }
    }

    /// <summary>Throws unless <paramref name="head"/> is a 101 answer that upgrades to WebSocket with the accept value for <paramref name="key"/>.</summary>
    internal static void Check(string head, string key)
    {
        var lines = head.Split("\r\n");
        // The limit of 3 keeps a reason phrase containing spaces whole for the error message.
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || !status[0].StartsWith("HTTP/1.", StringComparison.Ordinal))
            throw new WebSocketException(WebSocketError.HeaderError, "the server did not answer the handshake with HTTP");
        if (status[1] != "101")
            throw new WebSocketException(WebSocketError.NotAWebSocket, $"the server refused the WebSocket upgrade: {status[1]} {(status.Length > 2 ? status[2] : "")}".TrimEnd());
        string? upgrade = null, connection = null, accept = null;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Skips lines with no colon or an empty name. If a header repeats, the last value
            // wins.
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)) upgrade = value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = value;
            else if (name.Equals("Sec-WebSocket-Accept", StringComparison.OrdinalIgnoreCase)) accept = value;
        }
        // Connection may list several tokens, so "keep-alive, Upgrade" passes.
        if (!string.Equals(upgrade, "websocket", StringComparison.OrdinalIgnoreCase)
            || connection == null || !connection.Split(',').Any(t => t.Trim().Equals("Upgrade", StringComparison.OrdinalIgnoreCase)))
            throw new WebSocketException(WebSocketError.HeaderError, "the server's answer does not upgrade the connection to WebSocket");
        // Base64 is case-sensitive, hence the exact comparison; a missing header leaves null and
        // fails too.
        if (accept != AcceptFor(key))
            throw new WebSocketException(WebSocketError.HeaderError, "the server's Sec-WebSocket-Accept does not match the key sent");
    }
}
