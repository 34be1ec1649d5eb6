/*
 * Shows that preferences belong to the device whose Run is executing, and that saved ones outlive
 * it in its data folder.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

public class DevicePreferenceTests
{
    [Fact]
    public void DevicesKeepSeparateStoresAndARestartReadsSavedValues()
    {
        var folder = TestDevices.TempFolder("prefs");
        using (var a = TestDevices.Headless("a", dataFolder: folder))
        using (var b = TestDevices.Headless("b"))
        {
            a.Run(() => { vantor.platform.storage.Preferences.SetString("playerName", "Ann"); vantor.platform.storage.Preferences.Save(); });
            Assert.Equal("Player", b.Run(() => vantor.platform.storage.Preferences.GetString("playerName", "Player")));
        }
        // The first device is disposed by now and this one has another name, so the shared folder
        // alone carries the value over.
        using var again = TestDevices.Headless("a2", dataFolder: folder);
        Assert.Equal("Ann", again.Run(() => vantor.platform.storage.Preferences.GetString("playerName", "Player")));
    }
}
