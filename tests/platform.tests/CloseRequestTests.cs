using System.Collections;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

public class CloseRequestTests
{
    // hold: whether the listener holds the request; declined: the user stays after the first request
    [Theory]
    [InlineData(false, false, new[] { true })]             // nobody holds it: quits at once
    [InlineData(true, false, new[] { false, true })]       // held: a second request while asked quits
    [InlineData(true, true, new[] { false, false, true })] // the user stayed: the next one is asked again
    public void ACloseRequestQuitsUnlessHeldAndNeverTwiceWhileHeld(bool hold, bool declined, bool[] quittingAfterEach)
    {
        using var d = TestDevices.Headless();
        int asked = 0;
        d.CloseRequested += r => { asked++; if (hold) r.Hold(); };
        for (int i = 0; i < quittingAfterEach.Length; i++)
        {
            d.Run(d.RequestClose);
            Assert.Equal(quittingAfterEach[i], d.IsQuitting);
            if (i == 0 && declined) d.Run(d.CloseDeclined);
        }
        Assert.Equal(hold ? quittingAfterEach.Length - 1 : 1, asked);
    }

    [Fact]
    public void AListenerThatFailsDoesNotKeepTheAppOpen()
    {
        using var d = TestDevices.Headless();
        using var log = d.Log.Capture();
        d.CloseRequested += r => { r.Hold(); throw new InvalidOperationException("broken"); };
        d.Run(d.RequestClose);
        Assert.True(d.IsQuitting);
    }
}
