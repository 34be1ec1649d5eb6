namespace vantor.services.Grains;

/// <summary>A room session of a connection on this node, as its room sees it.</summary>
public interface ILocalSession
{
    /// <summary>What the session's <see cref="IRoomObserver.Push"/> does, without a push object made for it.</summary>
    void Deliver(long seq, byte type, byte[] body);
}
