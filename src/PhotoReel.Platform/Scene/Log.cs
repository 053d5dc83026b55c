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

        try
        {
            _queue.Add((level, text ?? string.Empty));
            Interlocked.Increment(ref _queued);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            // Another thread closed the log meanwhile: the program is ending, the entry goes unsaid.
        }
    }

    /// <summary>
    /// Blocks until every entry written so far has reached every sink, or a sink has held the
    /// writer for <see cref="FlushLimit"/> (standard error a pipe nobody reads).
    /// </summary>
    public void Flush()
    {
        var target = Interlocked.Read(ref _queued);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        lock (_flushLock)
        {
            while (Interlocked.Read(ref _written) < target && !_writer.Join(0) && waited.Elapsed < FlushLimit)
            {
                Monitor.Wait(_flushLock, 50);
            }
        }

        FlushSinks();
    }

    /// <summary>How long a flush or the close waits for a sink that takes nothing.</summary>
    private static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(5);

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
                    catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                    {
                        // A full disk, a closed terminal or a sink already closed must not take the program down.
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
        // A sink stuck in a write holds the lock; the flush then is not worth the wait.
        if (!Monitor.TryEnter(_sinks, FlushLimit))
        {
            return;
        }

        try
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Flush();
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                }
            }
        }
        finally
        {
            Monitor.Exit(_sinks);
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
        // Everything queued is written by now, or a sink holds the writer: it gets a while to see the
        // end, and keeps the queue if it has not (disposed under it, it would take the process down).
        var ended = _writer.Join(2000);
        FlushSinks();
        if (!Monitor.TryEnter(_sinks, FlushLimit))
        {
            return; // a sink stuck in a write: the process ends without closing it
        }

        try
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
        finally
        {
            Monitor.Exit(_sinks);
        }

        // The writer may still be between two entries: the queue it reads stays until it has ended.
        if (ended)
        {
            _queue.Dispose();
        }
    }
}
