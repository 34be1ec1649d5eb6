/*
 * Starts a room service before the tests of a class and stops it after them, and builds client
 * settings that point at its address.
 */
using Microsoft.Extensions.Logging;
using vantor.ChatGame;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui.testing;
using vantor.services;
using vantor.tests.support;

namespace vantor.tests.game;

/// <summary>One room service node on a free loopback port for the tests of a class.</summary>
public sealed class LobbyServiceFixture : IAsyncLifetime
{
    public RunningService Service { get; private set; } = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known once the start has
    /// completed.
    /// </summary>
    public async Task InitializeAsync() => Service = await ServiceHost.StartAsync(new ServiceOptions
    {
        Port = 0,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        Timing = new TimingOptions { HeartbeatIntervalMs = 200, ConnectionTimeoutMs = 3000, HelloTimeoutMs = 3000 },
    }, l => l.AddFilter(_ => false));

    public async Task DisposeAsync() => await Service.DisposeAsync();

    /// <summary>
    /// Reads Service, so InitializeAsync must have finished first.
    /// </summary>
    public NetSettings Settings() => new() { UseDefaultServer = false, Server = Service.Address, NetworkLogging = DiagnosticLevel.Warning };
}
