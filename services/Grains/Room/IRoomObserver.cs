using Orleans.Concurrency;

namespace vantor.services.Grains;

public interface IRoomObserver : IGrainObserver
{
    [OneWay] Task Push(StreamPush push);
    /// <summary>The room let this session go (another connection took the place with the same token).</summary>
    [OneWay] Task Ended(int code, string reason);
}
