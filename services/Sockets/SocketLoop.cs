using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using vantor.services.Connections;

namespace vantor.services.Sockets;

/// <summary>
/// The node's own socket loop: one readiness set for all its client sockets and a few threads that take turns waiting
/// on it. One thread at a time leads (waits for events); it handles what it got in place, the frames' whole work
/// included, and waits again, so that at light load one thread does everything with one wake-up per batch of events.
/// A leader whose handling took more than its share of its time (<see cref="TransportOptions.InlineSharePercent"/>)
/// hands the lead to another thread before handling its batch, starting one if none is free, up to
/// <see cref="TransportOptions.LoopThreads"/>; threads without a turn for a while end. So the threads follow the load.
/// </summary>
internal sealed class SocketLoop : IDisposable
{
    private const int MaxEvents = 64;
    private const ulong WakeKey = ulong.MaxValue;
    // a leader stuck this long in one batch (a handler that blocks) loses the lead to another thread
    private static readonly long _stuckAfter = Stopwatch.Frequency / 50;
    private static readonly TimeSpan _idleEnd = TimeSpan.FromSeconds(10);

    private readonly int _epfd, _wakeFd;
    private readonly int _maxThreads, _share;
    private readonly ILogger _log;
    private readonly object _gate = new();
    private bool _leading, _stopping;
    private int _waiting, _threads;
    // which turn the lead is in; the leader's batch started at _busySince (0 while it waits for events)
    private int _turn;
    private long _busySince;
    private readonly Timer _guard;
    private ILoopSocket?[] _sockets = new ILoopSocket?[256];
    private readonly Stack<int> _free = new();
    private int _used;
    private uint _generation;

    public SocketLoop(int maxThreads, int sharePercent, ILogger log)
    {
        _maxThreads = maxThreads > 0 ? maxThreads : Environment.ProcessorCount;
        _share = Math.Clamp(sharePercent, 1, 100);
        _log = log;
        _epfd = Epoll.Create();
        _wakeFd = Epoll.CreateWakeCounter();
        Epoll.Register(_epfd, _wakeFd, Epoll.In, WakeKey);
        lock (_gate) StartThread();
        _guard = new Timer(_ => CheckStuck(), null, 20, 20);
    }

    /// <summary>Threads running now (for tests and the bench).</summary>
    public int Threads { get { lock (_gate) return _threads; } }

    /// <summary>Adds a socket: its events reach <paramref name="socket"/> from now on, edge-triggered.</summary>
    public void Add(ILoopSocket socket)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            int slot;
            if (_free.Count > 0) slot = _free.Pop();
            else
            {
                if (_used == _sockets.Length)
                {
                    var grown = new ILoopSocket?[_sockets.Length * 2];
                    _sockets.CopyTo(grown, 0);
                    Volatile.Write(ref _sockets, grown);
                }
                slot = _used++;
            }
            // the generation tells a late event for a slot's last socket from one for its new socket
            socket.Key = ((ulong)++_generation << 32) | (uint)slot;
            _sockets[slot] = socket;
        }
        Epoll.Register(_epfd, socket.Fd, Epoll.In | Epoll.Out | Epoll.PeerClosed | Epoll.EdgeTriggered, socket.Key);
    }

    /// <summary>Takes a socket out before it is closed or handed on; late events for it find nothing.</summary>
    public void Remove(ILoopSocket socket)
    {
        Epoll.Unregister(_epfd, socket.Fd);
        lock (_gate)
        {
            int slot = (int)(uint)socket.Key;
            if (slot < _used && ReferenceEquals(_sockets[slot], socket))
            {
                _sockets[slot] = null;
                _free.Push(slot);
            }
        }
    }

    private ILoopSocket? Find(ulong key)
    {
        var sockets = Volatile.Read(ref _sockets);
        int slot = (int)(uint)key;
        var s = slot < sockets.Length ? sockets[slot] : null;
        return s is not null && s.Key == key ? s : null;
    }

    // under _gate
    private void StartThread()
    {
        _threads++;
        new Thread(Run) { IsBackground = true, Name = "vantor socket loop" }.Start();
    }

    private void Run()
    {
        InlineBudget.OnSocketLoop = true;
        var events = Marshal.AllocHGlobal(MaxEvents * Epoll.EventSize);
        var window = new ShareWindow();
        try
        {
            while (TakeLead(out int turn))
            {
                bool leading = true;
                while (leading)
                {
                    int n = Epoll.Wait(_epfd, events, MaxEvents, -1);
                    long start = Stopwatch.GetTimestamp();
                    if (Volatile.Read(ref _stopping)) { GiveLead(); return; }
                    if (n == MaxEvents || window.Over(start, _share))
                    {
                        GiveLead();
                        leading = false;
                    }
                    else Volatile.Write(ref _busySince, start);
                    for (int i = 0; i < n; i++)
                    {
                        ulong key = Epoll.KeyAt(events, i);
                        if (key == WakeKey) continue;
                        if (Find(key) is not { } s) continue;
                        try { s.OnEvents(Epoll.EventsAt(events, i)); }
                        catch (Exception e)
                        {
                            // one socket's fault ends that socket, never the loop
                            _log.LogError(e, "A socket's events failed");
                            s.Abort();
                        }
                    }
                    window.Spent(start, Stopwatch.GetTimestamp(), _share);
                    if (leading)
                    {
                        Volatile.Write(ref _busySince, 0);
                        // the guard may have given the lead to another thread meanwhile
                        if (Volatile.Read(ref _turn) != turn) leading = false;
                    }
                }
            }
        }
        catch (Exception e)
        {
            _log.LogCritical(e, "The socket loop failed");
            lock (_gate) { _leading = false; Monitor.PulseAll(_gate); }
        }
        finally
        {
            Marshal.FreeHGlobal(events);
            InlineBudget.OnSocketLoop = false;
        }
    }

    /// <summary>Waits for the lead; false when this thread is to end (stopping, or idle with others left).</summary>
    private bool TakeLead(out int turn)
    {
        turn = 0;
        lock (_gate)
        {
            while (_leading && !_stopping)
            {
                _waiting++;
                bool woken = Monitor.Wait(_gate, _idleEnd);
                _waiting--;
                if (!woken && _leading && _threads > 1)
                {
                    _threads--;
                    return false;
                }
            }
            if (_stopping) { _threads--; return false; }
            _leading = true;
            turn = ++_turn;
            _busySince = 0;
            return true;
        }
    }

    private void GiveLead()
    {
        lock (_gate)
        {
            _leading = false;
            if (_stopping) Monitor.PulseAll(_gate);
            else if (_waiting > 0) Monitor.Pulse(_gate);
            else if (_threads < _maxThreads) StartThread();
        }
    }

    // the guard's tick: a leader busy with one batch for too long hands the wait to another thread
    private void CheckStuck()
    {
        long since = Volatile.Read(ref _busySince);
        if (since == 0 || Stopwatch.GetTimestamp() - since < _stuckAfter) return;
        lock (_gate)
        {
            if (!_leading || _stopping || Volatile.Read(ref _busySince) != since) return;
            _turn++;
            _busySince = 0;
        }
        GiveLead();
    }

    public void Dispose()
    {
        _guard.Dispose();
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        Epoll.Wake(_wakeFd);
        // a thread still in a wait sees the counter readable and leaves; the descriptors stay open until the process ends
        // or the last thread has left, so that no thread waits on a closed or reused descriptor
        _ = Task.Run(async () =>
        {
            for (int i = 0; i < 200 && Threads > 0; i++) await Task.Delay(10);
            if (Threads == 0) { Epoll.Close(_epfd); Epoll.Close(_wakeFd); }
        });
    }
}

/// <summary>A socket served by a <see cref="SocketLoop"/>.</summary>
internal interface ILoopSocket
{
    /// <summary>Set by the loop when the socket is added: its slot and generation.</summary>
    ulong Key { get; set; }
    int Fd { get; }
    /// <summary>Readiness events (edge-triggered: data arrived, room to send, the peer closed).</summary>
    void OnEvents(uint events);
    void Abort();
}
