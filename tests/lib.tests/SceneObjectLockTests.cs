/*
 * Checks that `SceneObjectLock` puts an object's transform back on each frame, for the full lock
 * and for the separate rotation and scale locks. The tests set lock flags, run a frame so that the
 * component captures the values to hold, change the transform through `Disturb`, and run another
 * frame before they look at the result. The order matters because both the capture and the
 * restoring happen when frames run, not when a flag is set.
 */
using System.Numerics;
using vantor.mono;
using vantor.platform.camera;
using vantor.platform.physics;
using vantor.platform.runtime;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.lib;

public class SceneObjectLockTests
{
    private static readonly Quaternion _turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

    /// <summary>What other code does between two frames: move, turn and grow the object.</summary>
    private static void Disturb(SceneObject so)
    {
        so.transform.position += new Vector3(1, 0, 0);
        so.transform.rotation *= Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.3f);
        so.transform.localScale *= 1.5f;
    }

    /// <summary>
    /// q and -q describe the same rotation, hence Abs. The 0.3 turn of `Disturb` gives a dot
    /// product of cos 0.15, about 0.989, well below the limit.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    [Fact]
    public void ALockSetInTheSceneCapturesOnTheFirstFrameAndUndoesLaterMoves()
    {
        using var d = TestDevices.Headless();
        var so = d.Run(() =>
        {
            var o = new SceneObject("o");
            o.transform.position = new Vector3(1, 2, 3);
            o.transform.rotation = _turned;
            o.AddComponent<SceneObjectLock>().IsLocked = true;
            return o;
        });
        d.Run(() => so.transform.position = new Vector3(4, 4, 4));    // before the first frame: this is what it captures
        d.RunFrames(1);
        // The second round shows that the lock keeps its first capture and does not take up a
        // value from a disturbed frame.
        for (int i = 0; i < 2; i++)
        {
            d.Run(() => Disturb(so));
            d.RunFrames(1);
            d.Run(() =>
            {
                Assert.Equal(new Vector3(4, 4, 4), so.transform.position);
                Assert.True(Same(_turned, so.transform.rotation));
                Assert.Equal(Vector3.One, so.transform.localScale);
            });
        }
    }

    [Fact]
    public void ARotationLockLetsTheObjectMoveAndSnapsTheRotationBackEveryFrame()
    {
        using var d = TestDevices.Headless();
        var so = d.Run(() =>
        {
            var o = new SceneObject("o");
            o.transform.rotation = _turned;
            o.AddComponent<SceneObjectLock>().IsRotationLocked = true;
            return o;
        });
        d.RunFrames(1);
        for (int i = 1; i <= 3; i++)
        {
            d.Run(() => Disturb(so));
            d.RunFrames(1);
            d.Run(() =>
            {
                // Position and scale are free, so the changes add up: after three rounds X is 3
                // and the scale is 1.5 cubed, 3.375.
                Assert.Equal(i, so.transform.position.X, 4);
                Assert.Equal(MathF.Pow(1.5f, i), so.transform.localScale.X, 4);
                Assert.True(Same(_turned, so.transform.rotation), $"frame {i}: rotation moved");
            });
        }
    }

    [Fact]
    public void SwitchingTheFullLockOffKeepsTheScalePinnedWhileItsOwnLockStaysOn()
    {
        using var d = TestDevices.Headless();
        var (so, l) = d.Run(() =>
        {
            var o = new SceneObject("o");
            var lk = o.AddComponent<SceneObjectLock>();
            lk.IsLocked = true;
            lk.IsScaleLocked = true;
            return (o, lk);
        });
        d.RunFrames(1);
        d.Run(() => l.IsLocked = false);
        // This frame lets the component run with the scale lock alone before the object is
        // disturbed.
        d.RunFrames(1);
        d.Run(() => Disturb(so));
        d.RunFrames(1);
        d.Run(() =>
        {
            Assert.Equal(Vector3.One, so.transform.localScale);
            Assert.Equal(1, so.transform.position.X, 4);
            Assert.False(Same(Quaternion.Identity, so.transform.rotation), "rotation should be free");
        });
    }
}
