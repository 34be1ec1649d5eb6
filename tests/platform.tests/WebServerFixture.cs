/*
 * Starts one WebTestServer for the test class that shares this fixture, and blocks in Dispose
 * until its shutdown has finished.
 */
using System.Collections;
using ICSharpCode.SharpZipLib.Zip;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.web;
using vantor.tests.support;

namespace vantor.tests.platform;

public sealed class WebServerFixture : IDisposable
{
    public WebTestServer Server { get; } = WebTestServer.Start();
    public void Dispose() => Server.DisposeAsync().AsTask().Wait();
}
