/*
 * Records a ChatClient's callbacks so that tests can wait for them and compare them. Callbacks add
 * a line to Log in order of arrival, while deliveries and diagnostics are also kept with their
 * full values. Tests match whole lines such as "subscribed channelA=True", so changing a format
 * here breaks them.
 */
using vantor.net;
using vantor.protocol;

namespace vantor.tests.services;

public sealed class ChatRecorder : IChatListener
{
    public readonly List<string> Log = [];
    public readonly List<(string Channel, string[] Senders, object?[] Messages)> Deliveries = [];
    public readonly List<(DiagnosticLevel Level, string Text)> Diagnostics = [];
    /// <summary>
    /// The callbacks set these and do not clear them, so after a reconnect Connected is no proof;
    /// count the "connected" lines in Log instead.
    /// </summary>
    public bool Connected, Disconnected;

    public void OnDiagnostic(DiagnosticLevel level, string message) { Diagnostics.Add((level, message)); Log.Add($"diag {level}"); }
    public void OnStateChanged(ChatState state) => Log.Add($"state {state}");
    public void OnConnected() { Connected = true; Log.Add("connected"); }
    public void OnDisconnected() { Disconnected = true; Log.Add("disconnected"); }
    public void OnMessagesReceived(string channel, string[] senders, object?[] messages) { Deliveries.Add((channel, senders, messages)); Log.Add($"messages {channel} {senders.Length}"); }
    public void OnPrivateMessage(string sender, object? message, string channel) => Log.Add($"private {sender} {message} {channel}");
    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Log.Add($"status {user} {status} {gotMessage} {message}");
    public void OnSubscribed(string[] channels, bool[] results) => Log.Add($"subscribed {string.Join(",", channels.Zip(results, (c, r) => $"{c}={r}"))}");
    public void OnUnsubscribed(string[] channels) => Log.Add($"unsubscribed {string.Join(",", channels)}");
    public void OnUserSubscribed(string channel, string user) => Log.Add($"user subscribed {channel} {user}");
    public void OnUserUnsubscribed(string channel, string user) => Log.Add($"user unsubscribed {channel} {user}");
}
