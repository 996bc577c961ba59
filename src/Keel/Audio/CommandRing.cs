namespace Keel.Audio;

/// <summary>
/// Single-producer single-consumer ring of commands: the main thread writes, the audio thread reads.
/// No locks and no allocation; each side publishes its index with a release write after touching
/// the slot, so the other side never sees a half-written command.
/// </summary>
internal sealed class CommandRing
{
    private readonly VoiceCommand[] _items;
    private readonly int _mask;
    private long _head; // next to read; written by the consumer
    private long _tail; // next to write; written by the producer

    public CommandRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo <= 0 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        _items = new VoiceCommand[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public int Count => (int)(Volatile.Read(ref _tail) - Volatile.Read(ref _head));

    public bool TryEnqueue(in VoiceCommand command)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length) return false;
        _items[tail & _mask] = command;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    public bool TryDequeue(out VoiceCommand command)
    {
        long head = _head;
        if (head >= Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }
        ref var slot = ref _items[head & _mask];
        command = slot;
        slot = default; // drop the clip and graph references so they can be collected
        Volatile.Write(ref _head, head + 1);
        return true;
    }

    /// <summary>Empties the ring; only when no other thread uses it.</summary>
    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        _tail = 0;
    }
}
