/*
 * Checks how a remote call's name and arguments pick a handler on a target object. Handlers holds
 * marked and unmarked methods that write a line into Got, so the text shows which overload ran and
 * what it received. One theory dispatches straight at a new Handlers, with no room or connection
 * involved, and compares both the returned outcome and the recorded lines.
 */
using vantor.net;

namespace vantor.tests.services;

public class RemoteCallDispatcherTests
{
    private sealed class Handlers
    {
        public readonly List<string> Got = [];
        [RemoteCallable] public void OnReceiveChat(string sender, string content) => Got.Add($"2:{sender},{content}");
        [RemoteCallable] public void OnReceiveChat(string sender, string receiver, string content) => Got.Add($"3:{sender},{receiver},{content}");
        /// <summary>
        /// Private yet callable: the attribute decides, not the visibility. The dispatcher supplies
        /// the trailing info itself, so the single sent argument true with sender 7 gives
        /// "over:True:7".
        /// </summary>
        [RemoteCallable] private void GameOver(bool isWin, RemoteCallInfo info) => Got.Add($"over:{isWin}:{info.SenderActor}");
        /// <summary>
        /// The row for this handler sends the int 5, which has to be widened to long for the call
        /// to match.
        /// </summary>
        [RemoteCallable] public void Count(long n) => Got.Add($"count:{n}");
        public void Secret() => Got.Add("secret");
    }

    [Theory]
    [InlineData("OnReceiveChat", new object?[] { "A", "hi" }, RemoteDispatch.Invoked, "2:A,hi")]
    [InlineData("OnReceiveChat", new object?[] { "A", "B", "psst" }, RemoteDispatch.Invoked, "3:A,B,psst")]
    [InlineData("OnReceiveChat", new object?[] { "A", null }, RemoteDispatch.Invoked, "2:A,")]
    [InlineData("OnReceiveChat", new object?[] { "A" }, RemoteDispatch.ArgumentsDoNotMatch, null)]
    [InlineData("OnReceiveChat", new object?[] { 1, 2 }, RemoteDispatch.ArgumentsDoNotMatch, null)]
    [InlineData("GameOver", new object?[] { true }, RemoteDispatch.Invoked, "over:True:7")]
    [InlineData("Count", new object?[] { 5 }, RemoteDispatch.Invoked, "count:5")]
    [InlineData("Secret", new object?[0], RemoteDispatch.NoSuchMethod, null)]
    [InlineData("ToString", new object?[0], RemoteDispatch.NoSuchMethod, null)]
    public void HandlersAreChosenByNameAndArgumentCountAmongMarkedMethods(string method, object?[] args, RemoteDispatch expected, string? line)
    {
        var h = new Handlers();
        Assert.Equal(expected, RemoteCallDispatcher.Dispatch(h, method, args, new RemoteCallInfo(null, 7, 0, false)));
        // A null line stands for a refused call, after which Got must still be empty.
        Assert.Equal(line is null ? [] : [line], h.Got);
    }
}
