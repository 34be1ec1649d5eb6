using vantor.protocol;

namespace vantor.tests.services;

/// <summary>Raw clients send no heartbeats: a node that waits for them longer than the test runs.</summary>
public class PatientFixture : ServiceFixture
{
    public override vantor.services.ServiceOptions Options() => Patient(TestOptions());

    public static vantor.services.ServiceOptions Patient(vantor.services.ServiceOptions o)
    {
        o.Timing.ConnectionTimeoutMs = 120_000;
        o.Timing.HelloTimeoutMs = 120_000;
        return o;
    }
}
