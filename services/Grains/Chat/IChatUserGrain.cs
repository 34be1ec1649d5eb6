namespace vantor.services.Grains;

public interface IChatUserGrain : IGrainWithStringKey
{
    /// <summary>
    /// Adds a connection of this user. With <paramref name="claim"/> the id is new and <paramref name="secret"/> becomes
    /// its secret (false when the id is already held); otherwise <paramref name="secret"/> must match the one issued.
    /// </summary>
    Task<bool> Connect(Guid connection, IChatObserver observer, byte[] secret, bool claim, int retentionMs, SiloAddress? silo = null);
    Task Disconnect(Guid connection);
    Task<UserStatus> Watch(Guid connection, IChatObserver observer, SiloAddress? silo = null);
    Task Unwatch(Guid connection);
    Task SetStatus(int status, bool setMessage, byte[] message);
    /// <summary>Delivers a private message to every connection of this user; false when the user is not connected.</summary>
    Task<bool> Deliver(string sender, byte[] content);
}
