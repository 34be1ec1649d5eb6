using System.Runtime.InteropServices;

namespace vantor.app;

/// <summary>
/// While in scope, Ctrl+C, SIGTERM and SIGHUP (a closed terminal) call <c>end</c> instead of ending the process,
/// so that windows, players and nodes stop the way they would by themselves.
/// </summary>
internal static class EndRequests
{
    public static IDisposable Watch(Action end)
    {
        Action<PosixSignalContext> handler = c => { c.Cancel = true; end(); };
        return new Scope([.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, handler))]);
    }

    private sealed class Scope(PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }
}
