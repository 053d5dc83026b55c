/*
 * Collects log entries in a list guarded by one lock, since the log writes from its background
 * thread while a test reads from another. Call the log's Flush before reading, or queued entries
 * may still be missing.
 */
namespace PhotoReel.Platform.Scene;

/// <summary>Keeps every entry in memory, for tests that read the log back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _entries = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_entries)
            {
                // Copied under the lock, so later writes cannot disturb the caller's enumeration.
                return _entries.Select(e => e.Text).ToList();
            }
        }
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToList();
            }
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_entries)
        {
            _entries.Add((level, text));
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Flush()
    {
    }
}
