namespace vantor.services.Grains;

public interface ILobbyGrain : IGrainWithStringKey
{
    Task Upsert(RoomListing listing);
    Task Remove(string roomName);
    /// <summary>Reserves a place in the first room matchmaking offers (counting places already reserved and rooms being
    /// created), or tells the caller to create its room; answers one request at a time, so racing joins fill rooms in order.</summary>
    Task<MatchTicket> Match(MatchRequest request);
    /// <summary>Gives back a reserved place (the join failed), or the creation of a room that failed.</summary>
    Task Release(string roomName, string ticket);
}
