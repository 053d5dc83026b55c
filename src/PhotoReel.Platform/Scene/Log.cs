using System.Collections.Concurrent;

namespace PhotoReel.Platform.Scene;

/// <summary>
/// The platform log: one entry per call, handed to every sink. Entries are queued and written
/// on a background thread so that a frame never waits for a disk or a terminal.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly BlockingCollection<(LogLevel Level, string Text)> _queue = new();
    private readonly Thread _writer;
    private readonly object _flushLock = new();
    private long _queued;
    private long _written;
    private bool _disposed;

    public Log(params ILogSink[] sinks)
    {
        _sinks.AddRange(sinks);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    public void AddSink(ILogSink sink)
    {
        lock (_sinks)
        {
            _sinks.Add(sink);
        }
    }

    public void Write(string text) => Enqueue(LogLevel.Info, text);

    public void Warning(string text) => Enqueue(LogLevel.Warning, text);

    public void Error(string text) => Enqueue(LogLevel.Error, text);

    private void Enqueue(LogLevel level, string text)
    {
        if (_disposed)
        {
            return;
        }

        Interlocked.Increment(ref _queued);
        _queue.Add((level, text ?? string.Empty));
    }

    /// <summary>Blocks until every entry written so far has reached every sink.</summary>
    public void Flush()
    {
        var target = Interlocked.Read(ref _queued);
        lock (_flushLock)
        {
            while (Interlocked.Read(ref _written) < target && !_writer.Join(0))
            {
                Monitor.Wait(_flushLock, 50);
            }
        }

        FlushSinks();
    }

    /// <summary>A killed run keeps its log up to the last second, and always up to its last warning.</summary>
    private static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(1);

    private void WriterLoop()
    {
        var sinceFlush = System.Diagnostics.Stopwatch.StartNew();
        var unflushed = false;
        while (!_queue.IsCompleted)
        {
            (LogLevel Level, string Text) entry;
            try
            {
                if (!_queue.TryTake(out entry, FlushEvery))
                {
                    if (unflushed)
                    {
                        FlushSinks();
                        unflushed = false;
                        sinceFlush.Restart();
                    }

                    continue;
                }
            }
            catch (InvalidOperationException)
            {
                break; // completed while waiting
            }

            lock (_sinks)
            {
                foreach (var sink in _sinks)
                {
                    try
                    {
                        sink.Write(entry.Level, entry.Text);
                    }
                    catch (IOException)
                    {
                        // A full disk or a closed terminal must not take the program down.
                    }
                }
            }

            unflushed = true;
            if (entry.Level != LogLevel.Info || sinceFlush.Elapsed >= FlushEvery)
            {
                FlushSinks();
                unflushed = false;
                sinceFlush.Restart();
            }

            Interlocked.Increment(ref _written);
            if (_queue.Count == 0)
            {
                lock (_flushLock)
                {
                    Monitor.PulseAll(_flushLock);
                }
            }
        }
    }

    private void FlushSinks()
    {
        lock (_sinks)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Flush();
                }
                catch (IOException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        _disposed = true;
        _queue.CompleteAdding();
        // Everything queued is written by now; the writer only has to see the end, however long a
        // busy machine takes to run it: the queue disposed under it would take the process down.
        _writer.Join();
        FlushSinks();
        lock (_sinks)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    (sink as IDisposable)?.Dispose();
                }
                catch (IOException)
                {
                    // What a full disk would not take is lost; the run itself is not.
                }
            }
        }

        _queue.Dispose();
    }
}
