using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>A node with small bounds, so that one client reaches them quickly.</summary>
public sealed class SmallLimitsFixture : ServiceFixture
{
    public override ServiceOptions Options()
    {
        var o = PatientFixture.Patient(TestOptions());
        o.Chat.IdleChannelSeconds = 1;
        o.Chat.HistoryBytes = 1000;
        o.Limits.MaxCachedBytes = 10_000;
        o.Limits.RoomsPerMinute = 3;
        o.Timing.MaxEmptyRoomTtlMs = 60_000;
        return o;
    }
}
