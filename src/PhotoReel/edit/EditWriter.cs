using PhotoReel.Platform.Scene;

namespace PhotoReel.Edit;

/// <summary>
/// Writes edits on a thread of its own, so a slow disk never holds up a frame: the latest edit
/// handed over wins (one still waiting is replaced, not queued), each write is atomic, and
/// <see cref="Dispose"/> waits for the last one.
/// </summary>
public sealed class EditWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Thread _thread;
    private (string Path, EditDocument Edit)? _next;
    private bool _ending;
    private string? _lastProblem;
    private int _written;

    public EditWriter(Log log)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "edit writer" };
        _thread.Start();
    }

    /// <summary>Edits written so far.</summary>
    public int Written => Volatile.Read(ref _written);

    /// <summary>Hands an edit over to be written to <paramref name="path"/>; the writer owns it from now on.</summary>
    public void Write(string path, EditDocument edit)
    {
        lock (_gate)
        {
            _next = (path, edit);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Writes what is still waiting, then ends the thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _ending = true;
            Monitor.Pulse(_gate);
        }

        _thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            (string Path, EditDocument Edit) job;
            lock (_gate)
            {
                while (_next is null && !_ending)
                {
                    Monitor.Wait(_gate);
                }

                if (_next is null)
                {
                    return;
                }

                job = _next.Value;
                _next = null;
            }

            try
            {
                EditFile.Write(job.Path, job.Edit);
                Interlocked.Increment(ref _written);
                _lastProblem = null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said once until a write succeeds again, not on every change.
                if (_lastProblem != ex.Message)
                {
                    _lastProblem = ex.Message;
                    _log.Warning($"the edit could not be kept in {job.Path}: {ex.Message}");
                }
            }
        }
    }
}
