using System.Net.Http.Json;
using System.Net.WebSockets;
using vantor.net;
using vantor.services;
using vantor.protocol;

namespace vantor.tests.services;

/// <summary>A node with a small send queue, so that a client that does not read is dropped quickly.</summary>
public sealed class SmallQueueFixture : ServiceFixture
{
    public override ServiceOptions Options()
    {
        var o = TestOptions();
        o.Limits.SendQueueLength = 8;
        o.Limits.MaxFrameBytes = 4096;
        return o;
    }
}
