using Orleans.Concurrency;

namespace vantor.services.Grains;

public interface IChatObserver : IGrainObserver
{
    /// <summary>A frame of one channel subscription, in the subscription's sequence.</summary>
    [OneWay] Task Push(StreamPush push);
    /// <summary>A frame outside any channel (private message, status update).</summary>
    [OneWay] Task Direct(byte type, byte[] body);
}
