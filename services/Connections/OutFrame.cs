using System.Buffers;
using vantor.protocol;

namespace vantor.services.Connections;

/// <summary>A frame waiting to be sent: an array of its own, or the start of one rented from the shared pool and given back once sent.</summary>
public readonly struct OutFrame
{
    private readonly byte[] _array;
    private readonly int _length;
    private readonly bool _pooled;

    private OutFrame(byte[] array, int length, bool pooled) => (_array, _length, _pooled) = (array, length, pooled);

    public static implicit operator OutFrame(byte[] frame) => new(frame, frame.Length, false);

    /// <summary>A header for one recipient and a body encoded once for all of them, in a pooled array.</summary>
    public static OutFrame WithHeader(MessageType type, long seq, ReadOnlySpan<byte> body)
    {
        var array = ArrayPool<byte>.Shared.Rent(FrameCodec.MaxHeaderLength + body.Length);
        int n = FrameCodec.WriteHeader(array, type, seq);
        body.CopyTo(array.AsSpan(n));
        return new OutFrame(array, n + body.Length, true);
    }

    public ReadOnlyMemory<byte> Memory => _array.AsMemory(0, _length);

    /// <summary>Gives a pooled array back; the frame is not used after this.</summary>
    public void Release()
    {
        if (_pooled) ArrayPool<byte>.Shared.Return(_array);
    }
}
