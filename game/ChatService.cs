/*
 * Keeps one chat client alive for the length of a scene and acts as that client's listener.
 * OnStart derives the settings from the room service and calls Connect, which builds the client;
 * after that OnFrame services it, and SendPublicMessage publishes through it. The client's
 * callbacks end in the device log and change no state here, so chatClient and chatAppSettings are
 * the state the methods share. Connect, OnDestroyed and OnQuit all release the client through
 * DisconnectClient.
 */
using vantor.net;
using vantor.platform.runtime;

/// <summary>
/// Connects the application to the chat service when its scene starts, services the connection every frame,
/// publishes to the public channel on request and writes everything the chat client reports to the log.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component: OnDestroyed and OnQuit dispose the client")]
public class ChatService : Behaviour, IChatListener
{
    public const string PublicChannel = "channelA";

    public ChatAppSettings? chatAppSettings;
    public ChatClient? chatClient;

    protected override void OnStart()
    {
        // RoomService.Settings must be set before the scene starts; PlayerWindow.Run assigns them
        // before it starts the app.
        chatAppSettings = ChatAppSettings.From(RoomService.Settings);
        Connect();
    }

    public void Connect()
    {
        // Fills in the settings only when Connect is called before OnStart. Settings already held
        // are reused, so a later change to RoomService.Settings does not reach a reconnect.
        chatAppSettings ??= ChatAppSettings.From(RoomService.Settings);
        // a second Connect replaces the client; the old connection must not linger
        DisconnectClient();
        chatClient = new ChatClient(this, ConnectionProtocol.Udp) { AuthValues = new AuthValues() };
        chatClient.Connect(chatAppSettings);
        Device.Log.Info("Connecting");
    }

    public void SendPublicMessage(string content)
    {
        // Before the first Connect there is no client, so the text goes into the error line and is
        // dropped; it is not queued for later.
        if (chatClient == null) { Device.Log.Error($"SendPublicMessage: no chat client; \"{content}\" is not sent"); return; }
        chatClient.PublishMessage(PublicChannel, content, forwardAsWebhook: false);
    }

    protected override void OnFrame() => chatClient?.Service();

    protected override void OnDestroyed() => DisconnectClient();

    protected override void OnQuit() => DisconnectClient();

    /// <summary>
    /// Does nothing without a client, which is the case on the first Connect. Disconnect comes
    /// before Dispose because it still needs a live client.
    /// </summary>
    private void DisconnectClient()
    {
        if (chatClient == null) return;
        chatClient.Disconnect(DisconnectCause.ClientRequest);
        chatClient.Dispose();
    }

    /// <summary>Writes a line to this device's log.</summary>
    public void Print(object? message) => Device.Log.Info(message);

    public void OnDiagnostic(DiagnosticLevel level, string message) => Device.Log.Info(message);

    public void OnStateChanged(ChatState state) => Device.Log.Info(state.ToString());

    public void OnConnected() => Device.Log.Info(nameof(OnConnected));

    public void OnDisconnected() => Device.Log.Info(nameof(OnDisconnected));

    public void OnMessagesReceived(string channelName, string[] senders, object?[] messages)
    {
        string list = "";
        // The senders set the length of the list, and a sender without a matching message gets an
        // empty value. Senders a and b with the single message "hi" on channelA log
        // "OnMessagesReceived: channelA (2) > a=hi, b=, ".
        for (int i = 0; i < senders.Length; i++)
            list = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}={2}, ", list, senders[i], i < messages.Length ? messages[i] : null);
        Print(nameof(OnMessagesReceived) + ": " + channelName + " (" + senders.Length + ") > " + list);
    }

    public void OnPrivateMessage(string sender, object? message, string channelName) =>
        Device.Log.Warning($"{nameof(OnPrivateMessage)} is not implemented: the message from {sender} on {channelName} is dropped");

    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) =>
        Device.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1} {2} {3}", user, status, gotMessage, message));

    public void OnSubscribed(string[] channels, bool[] results)
    {
        // Both counts are logged first, so a mismatch shows; the pairs then stop at the shorter
        // array. Three channels with two results give "3 2" and two lines.
        Device.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", channels.Length, results.Length));
        for (int i = 0; i < channels.Length && i < results.Length; i++)
            Device.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", channels[i], results[i]));
    }

    public void OnUnsubscribed(string[] channels)
    {
        Device.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", channels.Length));
        foreach (var channel in channels) Device.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", channel));
    }

    public void OnUserSubscribed(string channel, string user) => Device.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", channel, user));

    public void OnUserUnsubscribed(string channel, string user) => Device.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", channel, user));
}
