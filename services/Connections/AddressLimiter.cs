/*
 * Keeps a count per remote address under one lock; each TryEnter that returned true needs one
 * Leave with the same address, or the count stays too high.
 */
using System.Net;

namespace vantor.services.Connections;

/// <summary>Counts open connections per remote address and refuses those above the limit.</summary>
public sealed class AddressLimiter(LimitOptions limits)
{
    private readonly Dictionary<IPAddress, int> _open = new();

    /// <summary>
    /// A limit of zero or below turns counting off, and TryEnter then admits everyone.
    /// </summary>
    private bool Counted(IPAddress a) => limits.MaxConnectionsPerAddress > 0 && !(limits.ExemptLoopback && IPAddress.IsLoopback(a));

    public bool TryEnter(IPAddress address)
    {
        if (!Counted(address)) return true;
        lock (_open)
        {
            _open.TryGetValue(address, out int n);
            if (n >= limits.MaxConnectionsPerAddress) return false;
            _open[address] = n + 1;
            return true;
        }
    }

    public void Leave(IPAddress address)
    {
        if (!Counted(address)) return;
        lock (_open)
        {
            if (!_open.TryGetValue(address, out int n)) return;
            // The entry goes when its last connection leaves, so the map holds only addresses with
            // open connections.
            if (n <= 1) _open.Remove(address); else _open[address] = n - 1;
        }
    }
}
