/*
 * Runs one chat service for a test class and builds the settings that lead a client to it. The
 * test framework awaits InitializeAsync before the first test and DisposeAsync after the last, so
 * Service is usable only between the two.
 */
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.platform.runtime;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;
using LogLevel = vantor.platform.runtime.LogLevel;

namespace vantor.tests.game;

/// <summary>One chat service node on a loopback port; the component reads its address from the stored settings.</summary>
public sealed class ChatNode : IAsyncLifetime
{
    public RunningService Service { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the service must be running before its
        // address can go into Settings.
        Service = await ServiceHost.StartAsync(new ServiceOptions
        {
            Port = 0,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            Timing = new TimingOptions { HeartbeatIntervalMs = 200, ConnectionTimeoutMs = 1500, HelloTimeoutMs = 1500 },
            Limits = new LimitOptions { MessagesPerSecond = 2000, MessageBurst = 4000 },
        }, l => l.AddFilter(_ => false));
        Settings = new NetSettings
        {
            UseDefaultServer = false, Server = Service.Address, AppVersion = "1", NetworkLogging = DiagnosticLevel.Info,
        };
    }

    public NetSettings Settings { get; private set; } = new();

    public async Task DisposeAsync() => await Service.DisposeAsync();
}
