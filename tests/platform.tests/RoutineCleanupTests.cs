/*
 * Checks that a routine cut short still runs its finally block, both when it is stopped from
 * outside and when it stops itself. Each routine writes to its own list, and the "never" entries
 * mark code that must not be reached.
 */
using System.Collections;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

[Collection("journal")] // its host is a Recorder
public class RoutineCleanupTests
{
    private static System.Collections.IEnumerator Guarded(List<string> log)
    {
        try
        {
            log.Add("start");
            // The test ends this wait by deactivating the host, so only the finally block can add
            // the second entry.
            yield return new WaitSeconds(10);
            log.Add("never");
        }
        finally { log.Add("cleanup"); }
    }

    private static System.Collections.IEnumerator StopsItself(List<string> log, Func<Routine> self)
    {
        try
        {
            yield return null;
            // The iterator is running at this moment and cannot be disposed from within. It goes
            // on to its next yield, so "after stop" is logged before "cleanup".
            self().Stop();
            log.Add("after stop");
            yield return null;
            log.Add("never");
        }
        finally { log.Add("cleanup"); }
    }

    [Fact]
    public void StoppedRoutinesRunTheirFinallyBlocks()
    {
        using var d = TestDevices.Headless();
        var a = new List<string>();
        var b = new List<string>();
        Behaviour host = null!;
        Routine self = null!;
        d.Run(() =>
        {
            host = new SceneObject("h").AddComponent<Recorder>();
            host.StartRoutine(Guarded(a));
            // The routine needs its own handle, which exists only once StartRoutine returns, so it
            // is passed as a function. The first yield in StopsItself delays the call until self
            // is assigned.
            self = host.StartRoutine(StopsItself(b, () => self));
        });
        d.RunFrames(2);
        d.Run(() => host.sceneObject.SetActive(false));
        Assert.Equal(new[] { "start", "cleanup" }, a);
        Assert.Equal(new[] { "after stop", "cleanup" }, b);
    }
}
