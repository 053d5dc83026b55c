using System.Diagnostics;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// A small blocking queue. Complete lets the consumer drain what is queued; Close drops it and wakes
/// everyone at once, so a failed encoder never leaves a producer waiting. A producer's wait can be
/// bounded by how long the consumer has taken nothing, so a stalled consumer cannot hold it forever.
/// </summary>
internal sealed class BoundedQueue<T>
{
    private readonly Queue<T> _items = new();
    private readonly int _capacity;
    private bool _completed;
    private bool _closed;
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(100);
    private long _lastTake = Stopwatch.GetTimestamp();

    public BoundedQueue(int capacity)
    {
        _capacity = Math.Max(1, capacity);
    }

    /// <summary>Waits for room; false when the queue no longer takes items.</summary>
    public bool Add(T item) => Add(item, Timeout.InfiniteTimeSpan, () => false, out _);

    /// <summary>
    /// Waits for room, but gives up once the consumer has taken nothing for <paramref name="patience"/>
    /// (<paramref name="stalled"/> then says so) or, checked every 100 ms, once <paramref name="giveUp"/>
    /// says so; false when the item was not queued.
    /// </summary>
    public bool Add(T item, TimeSpan patience, Func<bool> giveUp, out bool stalled)
    {
        stalled = false;
        lock (_items)
        {
            while (_items.Count >= _capacity && !_completed && !_closed)
            {
                if (patience == Timeout.InfiniteTimeSpan)
                {
                    Monitor.Wait(_items);
                    continue;
                }

                var left = patience - Stopwatch.GetElapsedTime(_lastTake);
                if (left <= TimeSpan.Zero)
                {
                    stalled = true;
                    return false;
                }

                if (giveUp())
                {
                    return false;
                }

                Monitor.Wait(_items, left < Slice ? left : Slice);
            }

            if (_completed || _closed)
            {
                return false;
            }

            _items.Enqueue(item);
            Monitor.PulseAll(_items);
            return true;
        }
    }

    /// <summary>Waits for an item; false once the queue is completed and empty, or closed.</summary>
    public bool TryTake(out T item)
    {
        lock (_items)
        {
            while (_items.Count == 0 && !_completed && !_closed)
            {
                Monitor.Wait(_items);
            }

            if (_closed || _items.Count == 0)
            {
                item = default!;
                return false;
            }

            item = _items.Dequeue();
            _lastTake = Stopwatch.GetTimestamp();
            Monitor.PulseAll(_items);
            return true;
        }
    }

    public void Complete()
    {
        lock (_items)
        {
            _completed = true;
            Monitor.PulseAll(_items);
        }
    }

    public void Close()
    {
        lock (_items)
        {
            _closed = true;
            _items.Clear();
            Monitor.PulseAll(_items);
        }
    }
}
