using vantor.services.Connections;

namespace vantor.tests.services;

/// <summary>When frames that arrive on a socket engine's thread are handed to the thread pool instead of handled there.</summary>
public class InlineBudgetTests
{
    // busy: percent of one window spent in place; gap: windows from the end of that one to the next frame
    [Theory]
    [InlineData(30, 0, false)]
    [InlineData(49, 0, false)]
    [InlineData(60, 0, true)]
    [InlineData(100, 0, true)]
    [InlineData(100, 2, false)] // the thread was idle for a while since: it starts afresh
    public void AThreadBusyPastItsShareHandsItsFramesOver(int busy, int gap, bool handsOver)
    {
        bool? got = null;
        // a thread outside the pool, as a socket engine's is
        var thread = new Thread(() =>
        {
            long w = InlineBudget.Window, t0 = 1_000_000 * w;
            InlineBudget.ShouldHandOver(t0); // opens a window here
            InlineBudget.Spent(t0, t0 + w * busy / 100);
            got = InlineBudget.ShouldHandOver(t0 + w + gap * w);
        });
        thread.Start();
        thread.Join();
        Assert.Equal(handsOver, got);
    }

    [Fact]
    public async Task APoolThreadNeverHandsOver()
    {
        bool got = await Task.Run(() =>
        {
            long w = InlineBudget.Window, t0 = 1_000_000 * w;
            InlineBudget.ShouldHandOver(t0);
            InlineBudget.Spent(t0, t0 + w);
            return InlineBudget.ShouldHandOver(t0 + w);
        });
        Assert.False(got);
    }
}
