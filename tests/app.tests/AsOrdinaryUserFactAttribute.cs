using System.Diagnostics;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>A window test that drops to the unprivileged "nobody" user; skipped when this process cannot do that.</summary>
public sealed class AsOrdinaryUserFactAttribute : FactAttribute
{
    public AsOrdinaryUserFactAttribute() => Skip = XvfbServer.Missing ?? OrdinaryUser.Missing;
}
