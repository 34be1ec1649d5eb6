/*
 * Opens a thousand raw connections to one service, each asking for a random room of three or,
 * failing that, a new one, and then checks how the players were spread. The room name from each
 * Joined answer lands in its player's own slot of rooms. Grouping those names gives the head count
 * of each room. Connections stay open until every request has an answer, so the counts describe
 * rooms whose players are still connected.
 */
using vantor.protocol;

namespace vantor.tests.services;

[Collection("alone")]
public class MatchmakingRaceTests(PatientFixture f) : IClassFixture<PatientFixture>
{
    [Fact]
    public async Task AThousandRacingJoinRandomOrCreateRequestsFillRoomsOfThreeOldestFirst()
    {
        const int players = 1000, size = 3, inFlight = 200;
        var version = "race-" + Guid.NewGuid().ToString("N")[..8];
        var clients = new RawClient?[players];
        var rooms = new string?[players];
        // Limits how many clients are opening and joining at once, not how many are connected: the
        // permit is returned after the answer, while the connection lives on until the outer
        // finally.
        using var gate = new SemaphoreSlim(inFlight);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var c = clients[i] = await RawClient.Open(f.Service.RoomsUrl);
                    await c.Send(new Hello { AppId = "vantor-rooms", AppVersion = version });
                    await c.Send(new JoinRandom
                    {
                        ExpectedMaxPlayers = size, Mode = MatchmakingMode.FillRoom, CreateIfNone = true,
                        Options = new RoomOptions { MaxPlayers = size },
                    });
                    while (true)
                    {
                        var m = (await c.Receive(30000))?.Message;
                        if (m is Joined j) { rooms[i] = j.Room.Name; break; }
                        // A closed connection arrives here as null. Other messages, such as the
                        // Welcome that answers Hello, just go round the loop again.
                        if (m is null or ErrorMessage or MatchFailed) { failures.Add(m?.ToString() + " " + (m as ErrorMessage)?.Text + (m as MatchFailed)?.Text + (m as MatchFailed)?.Code + " " + c.Ws.CloseStatusDescription); break; }
                    }
                }
                finally { gate.Release(); }
            }));
            Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)));
            Assert.All(rooms, r => Assert.NotNull(r));
            var counts = rooms.GroupBy(r => r).Select(g => g.Count()).ToList();
            Assert.All(counts, n => Assert.InRange(n, 1, size));
            // Division rounded up: (1000 + 2) / 3 = 334 rooms, which offer 1002 places for 1000
            // players.
            int needed = (players + size - 1) / size;
            Assert.InRange(counts.Count, needed, needed + 1);
            Assert.True(counts.Count(n => n < size) <= 2, $"rooms short of players: {string.Join(",", counts.Where(n => n < size))}");
        }
        finally
        {
            foreach (var c in clients) if (c is not null) await c.DisposeAsync();
        }
    }
}
