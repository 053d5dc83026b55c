namespace PhotoReel.Platform.Recording;

/// <summary>
/// A small blocking queue. Complete lets the consumer drain what is queued; Close drops it and wakes
/// everyone at once, so a failed encoder never leaves a producer waiting.
/// </summary>
internal sealed class BoundedQueue<T>
{
    private readonly Queue<T> _items = new();
    private readonly int _capacity;
    private bool _completed;
    private bool _closed;

    public BoundedQueue(int capacity)
    {
        _capacity = Math.Max(1, capacity);
    }

    /// <summary>Waits for room; false when the queue no longer takes items.</summary>
    public bool Add(T item)
    {
        lock (_items)
        {
            while (_items.Count >= _capacity && !_completed && !_closed)
            {
                Monitor.Wait(_items);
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
