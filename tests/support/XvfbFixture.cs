using System.Diagnostics;
using Xunit;

namespace vantor.tests.support;

/// <summary>One X server shared by the tests of a class, started on first use.</summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Lazy<XvfbServer> _server = new(() => XvfbServer.Start());
    public string Display => _server.Value.Display;
    public void Dispose() { if (_server.IsValueCreated) _server.Value.Dispose(); }
}
