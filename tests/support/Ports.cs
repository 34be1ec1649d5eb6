/*
 * Finds a loopback port for a test server and waits until that server accepts connections.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace vantor.tests.support;

public static class Ports
{
    /// <summary>A loopback port free at the moment of asking.</summary>
    public static int Free()
    {
        // Port 0 lets the system choose. The listener closes on return, so another process may
        // take the port before the caller binds it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Waits until something listens on a loopback port.</summary>
    public static async Task WaitForListener(int port, string what, int timeoutMs = 5000)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (Environment.TickCount64 < end) { await Task.Delay(50); }
            catch (SocketException) { throw new TimeoutException($"{what} did not start"); }
        }
    }
}
