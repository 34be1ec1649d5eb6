using Orleans.Concurrency;

namespace vantor.services.Grains;

public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomProbe> Probe();
    Task<JoinResult> Create(JoinArgs args);
    Task<JoinResult> Join(JoinArgs args);
    Task<JoinResult> Rejoin(JoinArgs args);
    Task<int> Leave(int actor, Guid connection, bool keepPlace);
    Task<int> Call(int actor, Guid connection, byte target, byte[] body);
    Task<int> SetNickname(int actor, Guid connection, string nickname);
    Task<int> SetProperties(int actor, Guid connection, bool? open, bool? visible);
    Task<int> LoadScene(int actor, Guid connection, string scene);
    /// <summary>Writes the room's state again (the store lost it).</summary>
    Task Store();
    /// <summary>The player's connection has its Joined frame: its place is not an orphan of a lost answer.</summary>
    [OneWay] Task Confirm(int actor, Guid connection);
}
