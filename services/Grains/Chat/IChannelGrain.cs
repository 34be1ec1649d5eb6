namespace vantor.services.Grains;

public interface IChannelGrain : IGrainWithStringKey
{
    /// <summary>The subscription's stream starts at 1: the history when the result has one, else the first push.</summary>
    /// <paramref name="silo"/>: the connection's node; when the cluster declares it dead the subscription ends.
    Task<SubscribeResult> Subscribe(Guid connection, string user, IChatObserver observer, int historyLength, HistoryLimits keep, SiloAddress? silo = null);
    Task Unsubscribe(Guid connection);
    Task Publish(string user, byte[] content, HistoryLimits keep);
}
