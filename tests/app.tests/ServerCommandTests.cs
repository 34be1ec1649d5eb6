/*
 * Runs the server command inside the test process and checks its help, exit codes and error text.
 * Invoke parses the arguments with the app's own root command and captures both streams in string
 * writers, so no child process is needed.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;

namespace vantor.tests.app;

public class ServerCommandTests
{
    private static (int Code, string Out, string Err) Invoke(params string[] args)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        int code = vantor.app.Program.BuildRoot().Parse(args).Invoke(new InvocationConfiguration { Error = err, Output = output });
        return (code, output.ToString(), err.ToString());
    }

    [Fact]
    public void ServerHelpListsTheServersOwnOptions()
    {
        var (code, help, _) = Invoke("server", "--help");
        Assert.Equal(0, code);
        foreach (var o in new[] { "--port", "--listen", "--urls", "--public-address", "--clustering", "--redis", "--silo-port", "--primary-silo-port", "--cluster-id", "--drain-time" })
            Assert.Contains(o, help);
    }

    [Theory]
    [InlineData("--port", "-1")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "abc")]
    [InlineData("--silo-port", "99999")]
    [InlineData("--clustering", "Carrier")]
    [InlineData("--drain-time", "0")]
    [InlineData("--no-such-server-option", "1")]
    [InlineData("--Services:Limits:MaxFrameBytes=big", null)]
    public void BadServerOptionsEndWithOneLineAndExitCode2(string option, string? value)
    {
        // A null value means that the option carries its value itself after the equals sign, and
        // so goes in as one argument.
        var (code, _, err) = Invoke(value is null ? ["server", option] : ["server", option, value]);
        Assert.Equal(2, code);
        // Trim removes the closing newline, which would otherwise split into a second, empty line.
        var lines = err.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("vantor server: ", lines[0]);
    }

    [Fact]
    public void APortAlreadyInUseIsAOneLineError()
    {
        // Port 0 lets the system choose a free port. The listener holds it while the command runs,
        // so the clash is certain.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var (code, _, err) = Invoke("server", "--port", ((IPEndPoint)taken.LocalEndpoint).Port.ToString());
        Assert.Equal(2, code);
        Assert.Contains("already in use", Assert.Single(err.Trim().Split('\n')));
    }
}
