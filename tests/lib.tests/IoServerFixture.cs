/*
 * Starts a web server with the fixture and blocks in Dispose until its asynchronous shutdown has
 * ended.
 */
using vantor.io;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.web;
using vantor.tests.support;

namespace vantor.tests.lib;

public sealed class IoServerFixture : IDisposable
{
    public WebTestServer Server { get; } = WebTestServer.Start();
    public void Dispose() => Server.DisposeAsync().AsTask().Wait();
}
