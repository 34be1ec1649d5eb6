using Microsoft.Extensions.Hosting;

namespace vantor.services;

/// <summary>The node owns no console signals itself: <see cref="ServiceHost.RunAsync"/> (or the embedding app) does.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
