namespace vantor.net;

public enum ConnectionProtocol { Udp, Tcp, WebSocket, SecureWebSocket }

/// <summary>How much a client reports through its diagnostic output.</summary>
public enum DiagnosticLevel { Off = 0, Error = 1, Warning = 2, Info = 3, All = 5 }

/// <summary>Why a client's connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The client's own logic asked to disconnect.</summary>
    ClientRequest,
    ConnectFailed,
    ConnectionLost,
    /// <summary>The server stopped answering heartbeats.</summary>
    ServerUnresponsive,
    /// <summary>The server heard nothing from this client in time.</summary>
    ClientUnresponsive,
    ServerClosed,
    InvalidAppId,
    /// <summary>The server said this client broke the protocol.</summary>
    ProtocolError,
    RateLimited,
    /// <summary>The client did not read fast enough and the server's queue for it overflowed.</summary>
    SendQueueOverflow,
    FrameTooLarge,
    /// <summary>The chat service refused the named user id: its secret was missing or wrong.</summary>
    AuthenticationFailed,
    /// <summary>
    /// The server broke the protocol: a message over the client's limit, a frame that does not decode, a text message,
    /// a broken WebSocket frame or handshake answer.
    /// </summary>
    BadServer,
}

/// <summary>The application's stored connection settings (filled from its settings file, not code).</summary>
public sealed class NetSettings
{
    public const int DefaultPort = 5055;
    public const string DefaultServer = "127.0.0.1";

    public string RoomAppId { get; set; } = "vantor-rooms";
    public string ChatAppId { get; set; } = "vantor-chat";
    public string AppVersion { get; set; } = "";
    /// <summary>Use the default server instead of <see cref="Server"/>.</summary>
    public bool UseDefaultServer { get; set; } = true;
    /// <summary>"host", "host:port" or "ws://host:port".</summary>
    public string? Server { get; set; }
    /// <summary>0 = <see cref="DefaultPort"/>.</summary>
    public int Port { get; set; }
    /// <summary>Further nodes of the same service ("host:port" or "ws://host:port"), tried in turn when a rejoin cannot reach a node.</summary>
    public List<string> Servers { get; set; } = [];
    public ConnectionProtocol Protocol { get; set; } = ConnectionProtocol.WebSocket;
    public bool EnableProtocolFallback { get; set; } = true;
    /// <summary>Null or empty = best region.</summary>
    public string? FixedRegion { get; set; }
    public DiagnosticLevel NetworkLogging { get; set; } = DiagnosticLevel.Error;
    /// <summary>
    /// While the service's port refuses connections (a service that is still starting), keep trying this many
    /// seconds before the first connection fails; 0 fails at once.
    /// </summary>
    public double WaitForServerSeconds { get; set; }

    /// <summary>Base address "ws://host:port" these settings point at.</summary>
    public string BaseAddress() => NetAddress.Resolve(UseDefaultServer ? null : Server, Port, Protocol);

    /// <summary>Base addresses of <see cref="Servers"/>.</summary>
    public IEnumerable<string> ServerAddresses() =>
        Servers.Where(s => !string.IsNullOrWhiteSpace(s)).Select(s => NetAddress.Resolve(s, Port, Protocol));
}

/// <summary>Chat connection settings, taken field by field from the room service's stored settings.</summary>
public sealed class ChatAppSettings
{
    public string ChatAppId { get; set; } = "vantor-chat";
    public string AppVersion { get; set; } = "";
    /// <summary>Null when the stored settings ask for the best region.</summary>
    public string? FixedRegion { get; set; }
    /// <summary>Null when the stored settings use the default server.</summary>
    public string? Server { get; set; }
    public ushort Port { get; set; }
    public ConnectionProtocol Protocol { get; set; } = ConnectionProtocol.WebSocket;
    public bool EnableProtocolFallback { get; set; } = true;
    public DiagnosticLevel NetworkLogging { get; set; } = DiagnosticLevel.Error;

    public static ChatAppSettings From(NetSettings s) => new()
    {
        ChatAppId = s.ChatAppId,
        AppVersion = s.AppVersion,
        FixedRegion = string.IsNullOrEmpty(s.FixedRegion) ? null : s.FixedRegion,
        Server = s.UseDefaultServer ? null : s.Server,
        Port = (ushort)Math.Clamp(s.Port, 0, ushort.MaxValue),
        Protocol = s.Protocol,
        EnableProtocolFallback = s.EnableProtocolFallback,
        NetworkLogging = s.NetworkLogging,
    };

    public string BaseAddress() => NetAddress.Resolve(Server, Port, Protocol);
}

internal static class NetAddress
{
    public static string Resolve(string? server, int port, ConnectionProtocol protocol)
    {
        string scheme = protocol == ConnectionProtocol.SecureWebSocket ? "wss" : "ws";
        if (string.IsNullOrWhiteSpace(server)) server = NetSettings.DefaultServer;
        server = server.Trim().TrimEnd('/');
        if (server.Contains("://")) return server;
        if (server.Contains(':') && !server.StartsWith('[')) return $"{scheme}://{server}";
        return $"{scheme}://{server}:{(port > 0 ? port : NetSettings.DefaultPort)}";
    }
}
