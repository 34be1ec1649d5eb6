/*
 * Starts a node before the first test of a class and stops it after the last, as xunit calls
 * InitializeAsync and DisposeAsync. Service is null until then, so Settings may only be called
 * once the node runs.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>One service node on a free loopback port with short time-outs, shared by the tests of a class.</summary>
public class ServiceFixture : IAsyncLifetime
{
    public RunningService Service { get; private set; } = null!;

    /// <summary>
    /// Heartbeats every 200 ms leave room for several within the 1500 ms time-out.
    /// </summary>
    public static ServiceOptions TestOptions() => new()
    {
        Port = 0,
        LogLevel = Environment.GetEnvironmentVariable("VANTOR_TEST_LOGS") is null ? LogLevel.Warning : LogLevel.Debug,
        Timing = new TimingOptions { HeartbeatIntervalMs = 200, ConnectionTimeoutMs = 1500, HelloTimeoutMs = 1500 },
        Limits = new LimitOptions { MessagesPerSecond = 2000, MessageBurst = 4000 },
    };

    /// <summary>
    /// Virtual so that a derived fixture can start its node with other options.
    /// </summary>
    public virtual ServiceOptions Options() => TestOptions();

    /// <summary>
    /// Unless VANTOR_TEST_LOGS is set, a filter drops every log entry.
    /// </summary>
    public async Task InitializeAsync() => Service = await ServiceHost.StartAsync(Options(), Environment.GetEnvironmentVariable("VANTOR_TEST_LOGS") is null ? l => l.AddFilter(_ => false) : null);
    public async Task DisposeAsync() => await Service.DisposeAsync();

    /// <summary>
    /// Port 0 lets the system choose, so the address comes from the running service.
    /// </summary>
    public NetSettings Settings(string? version = "1") => new()
    {
        UseDefaultServer = false,
        Server = Service.Address,
        AppVersion = version ?? "1",
        NetworkLogging = DiagnosticLevel.Info,
    };
}
