/*
 * Runs the demo command through OrdinaryUser.Run on the X display held by the class fixture, then
 * requires exit code 0, a saved screenshot and no complaint about missing Chinese glyphs. The
 * temporary folder is opened up before anything runs; when the ordinary user still cannot read it,
 * the test only writes a note and returns, which counts as a pass.
 */
using System.Diagnostics;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

public class OrdinaryUserTests(XvfbFixture x, ITestOutputHelper output) : IClassFixture<XvfbFixture>
{
    [AsOrdinaryUserFact]
    public void AWindowCommandOpensAndDrawsForAUserWhoCannotWriteTheFontFiles()
    {
        using var temp = new TempFolder("app-nobody");
        File.SetUnixFileMode(temp, (UnixFileMode)0x1FF);   // rwx for everyone: the ordinary user writes its data here
        if (!OrdinaryUser.CanRead(temp))
        {
            output.WriteLine($"the temporary folder {Path.GetTempPath()} is closed to other users: ordinary-user run not checked");
            return;
        }
        // the build output may lie in a folder the ordinary user cannot enter: then a copy of it runs
        string app = OrdinaryUser.Readable(AppTests.App);
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        // CreateDirectory's mode is cut by the umask (with 022, 777 becomes 755), so this folder
        // needs its own 0x1FF, octal 777. HOME, the data and the screenshot all lie in it.
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        var shot = Path.Combine(data, "shot.png");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null, ["HOME"] = data, ["DOTNET_CLI_HOME"] = data,
            ["XDG_CONFIG_HOME"] = null, ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null,
        };
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "/usr/bin/dotnet";
        var run = OrdinaryUser.Run(env, AppTests.Timeout, dotnet, "exec", app, "demo", "--data", data, "--screenshot", shot, "--after", "0.5");
        output.WriteLine(run.Stderr);
        Assert.True(run.ExitCode == 0, $"demo as uid {OrdinaryUser.Id} exited {run.ExitCode} (139 = crashed): {run.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot");
        Assert.DoesNotContain("no font with Chinese glyphs", run.Stderr + run.Stdout);
    }
}
