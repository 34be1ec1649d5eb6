using vantor.services.Grains;

namespace vantor.tests.services;

public class LocalSessionsTests
{
    private sealed class Room(bool exists) : ILocalRoom
    {
        public bool Exists { get; set; } = exists;
        public int Relay(int actor, Guid connection, byte target, byte[] body) => -1;
    }

    [Fact]
    public async Task WaitForACreatedRoomEndsWhenItIsCreatedOrAlreadyWasAndGivesUpOtherwise()
    {
        var local = new LocalSessions();
        // created while waited for: every waiter wakes
        var first = local.WaitCreated("a", TimeSpan.FromSeconds(20));
        var second = local.WaitCreated("a", TimeSpan.FromSeconds(20));
        Assert.False(first.IsCompleted);
        local.AddRoom("a", new Room(exists: true));
        local.RoomCreated("a");
        Assert.True(await first);
        Assert.True(await second);

        // created before the wait began (its wake-up found nobody)
        local.AddRoom("b", new Room(exists: true));
        local.RoomCreated("b");
        Assert.True(await local.WaitCreated("b", TimeSpan.FromSeconds(20)));

        // active here but not created, and never created: the wait gives up, and a later one still wakes
        local.AddRoom("c", new Room(exists: false));
        Assert.False(await local.WaitCreated("c", TimeSpan.FromMilliseconds(50)));
        var later = local.WaitCreated("c", TimeSpan.FromSeconds(20));
        local.RoomCreated("c");
        Assert.True(await later);
    }
}
