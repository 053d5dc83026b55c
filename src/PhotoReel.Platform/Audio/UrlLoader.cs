using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Loads a music track from a "File://" path or an http(s) address in the background. The main
/// thread polls <see cref="IsDone"/> once per frame, then takes the clip. Every failure ends with
/// IsDone, an <see cref="Error"/>, no clip and one warning in the log; nothing here throws into the
/// poller and nothing waits without a time limit.
/// </summary>
public sealed class UrlLoader : IDisposable
{
    private readonly Log _log;
    private readonly UrlLoaderOptions _options;
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _lock = new();
    private volatile bool _isDone;
    private volatile string? _error;
    private AudioClip? _clip;
    private DecodedAudioClip? _decodedFromStream;
    private bool _clipHandedOut;
    private bool _decodedHandedOut;
    private bool _disposed;

    private UrlLoader(string address, Log log, UrlLoaderOptions options)
    {
        Address = address;
        _log = log;
        _options = options;
    }

    /// <summary>Starts loading at once. An address that cannot work is done (failed) before this returns.</summary>
    public static UrlLoader Create(string address, Log log, UrlLoaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var loader = new UrlLoader(address ?? string.Empty, log, options ?? new UrlLoaderOptions());
        var parsed = AudioAddress.Parse(address);
        if (parsed.Kind == AudioAddressKind.Invalid)
        {
            loader.Fail(parsed.Error ?? "unsupported address");
        }
        else
        {
            _ = Task.Run(() => loader.LoadAsync(parsed));
        }

        return loader;
    }

    public string Address { get; }

    public bool IsDone => _isDone;

    /// <summary>Why the load failed; null while loading and after success.</summary>
    public string? Error => _error;

    /// <summary>Stopped before it finished: a newer load took its place, or the screen closed.</summary>
    public bool Stopped
    {
        get
        {
            lock (_lock)
            {
                return _disposed;
            }
        }
    }

    /// <summary>Completes (never faults) when the load has succeeded or failed.</summary>
    public Task WaitAsync() => _done.Task;

    /// <summary>Blocks until the load is done or the time is up; true when done.</summary>
    public bool Wait(TimeSpan timeout) => _done.Task.Wait(timeout);

    /// <summary>
    /// The loaded clip, or null while loading or after an error. The caller owns (disposes) what it
    /// gets; asking again returns the same clip. <paramref name="positional"/> is ignored (sound is
    /// 2D only). With <paramref name="streaming"/> false and a load made with
    /// <see cref="UrlLoaderOptions.Streaming"/>, this waits for the decode to finish.
    /// </summary>
    public AudioClip? GetAudioClip(bool positional, bool streaming)
    {
        _ = positional;
        lock (_lock)
        {
            if (!_isDone || _disposed || _clip is null)
            {
                return null;
            }

            if (streaming || _clip is not StreamingAudioClip partial)
            {
                _clipHandedOut = true;
                return _clip;
            }

            if (_decodedFromStream is null)
            {
                // Nobody plays the streaming clip yet: its chunks can go as they are copied.
                var result = _options.Decoder.Finish(partial, _cancel.Token, drain: !_clipHandedOut);
                if (result.Clip is not DecodedAudioClip decoded)
                {
                    _error = result.Error ?? "decoding failed";
                    _log.Warning($"Audio load failed: {Address}: {_error}");
                    return null;
                }

                if (!_clipHandedOut)
                {
                    // Nobody plays the streaming clip: keep one copy of the samples, not two.
                    partial.Dispose();
                    _clip = decoded;
                    _clipHandedOut = true;
                    return decoded;
                }

                _decodedFromStream = decoded;
            }

            _decodedHandedOut = true;
            return _decodedFromStream;
        }
    }

    private async Task LoadAsync(AudioAddress address)
    {
        try
        {
            var token = _cancel.Token;

            // A file is decoded where it is, through a private link without its extension (so the
            // decoder goes by content alone), and only as far as the seconds a track may last; a
            // download goes straight into the decoder's private copy, never whole into memory.
            string copy;
            if (address.Kind == AudioAddressKind.File)
            {
                copy = LinkToFile(address.FilePath!);
            }
            else
            {
                var file = TemporaryFile(() => (FfmpegAudioDecoder.CreatePrivateCopy(out var created), created));
                copy = file.Path;
                try
                {
                    await using (file.Stream.ConfigureAwait(false))
                    {
                        await HttpAudioFetcher.FetchAsync(address.Uri!, _options, file.Stream, token).ConfigureAwait(false);
                    }
                }
                catch
                {
                    FfmpegDecodeSession.TryDelete(copy);
                    throw;
                }
            }

            var result = _options.Decoder.DecodeCopy(copy, _options.Streaming, token);
            if (result.Clip is { } clip)
            {
                if (result.Note is { } note)
                {
                    _log.Warning($"Audio: {Address}: {note}");
                }

                Succeed(clip);
            }
            else
            {
                Fail(result.Error ?? "decoding failed");
            }
        }
        catch (AudioLoadException ex)
        {
            Fail(ex.Message);
        }
        catch (OperationCanceledException)
        {
            Fail("cancelled");
        }
        catch (Exception ex)
        {
            // Last line of defence: the poller must see a failure, never an exception.
            Fail("unexpected error: " + ex.Message);
        }
    }

    /// <summary>The file checked (a FIFO would block the load and a device like /dev/zero never ends: neither is opened) and a private link to it made.</summary>
    private static string LinkToFile(string path)
    {
        var resolved = path;
        if (!File.Exists(resolved) && path.Contains('%', StringComparison.Ordinal))
        {
            // Also accept a percent-encoded path, as a file URI (or a location carrying a '?') would have it.
            var unescaped = Uri.UnescapeDataString(path);
            if (File.Exists(unescaped) || Directory.Exists(unescaped))
            {
                resolved = unescaped;
            }
        }

        if (Files.RegularFile.Problem(resolved) is { } problem)
        {
            throw new AudioLoadException(problem == "file not found" ? "file not found: " + Scene.UserText.Path(Path.GetFullPath(resolved)) : problem);
        }

        var target = Path.GetFullPath(resolved);
        return TemporaryFile(() =>
        {
            var link = FfmpegAudioDecoder.PrivateName();
            File.CreateSymbolicLink(link, target);
            return (Stream.Null, link);
        }).Path;
    }

    /// <summary>Makes a file in the temporary folder; a missing or full one is said as such, not blamed on the track.</summary>
    private static (Stream Stream, string Path) TemporaryFile(Func<(Stream, string)> make)
    {
        try
        {
            return make();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AudioLoadException(HttpAudioFetcher.TemporaryFolderProblem(ex), ex);
        }
    }

    private void Succeed(AudioClip clip)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                clip.Dispose();
                FinishUnlocked("cancelled");
                return;
            }

            _clip = clip;
            _log.Write($"Audio loaded: {Address} ({clip.SampleRate} Hz, {clip.Channels} ch, {clip.LengthSeconds:0.0} s{(clip is StreamingAudioClip ? ", streaming" : string.Empty)})");
            FinishUnlocked(null);
        }
    }

    private void Fail(string reason)
    {
        lock (_lock)
        {
            if (!_disposed)
            {
                _log.Warning($"Audio load failed: {Scene.UserText.Path(Address)}: {reason}");
            }

            FinishUnlocked(_disposed ? "cancelled" : reason);
        }
    }

    private void FinishUnlocked(string? error)
    {
        if (_isDone)
        {
            return;
        }

        _error = error;
        _isDone = true;
        _done.TrySetResult();
    }

    /// <summary>
    /// Stops a load in progress and drops any clip not yet handed out, without waiting for the
    /// load to notice: from now on <see cref="GetAudioClip"/> gives nothing.
    /// </summary>
    public void Discard()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (!_clipHandedOut)
            {
                _clip?.Dispose();
            }

            if (!_decodedHandedOut)
            {
                _decodedFromStream?.Dispose();
            }

            _clip = null;
            _decodedFromStream = null;
        }

        _cancel.Cancel();
    }

    /// <summary>Stops a load in progress, drops any clip not yet handed out and frees the source once the load has noticed.</summary>
    public void Dispose()
    {
        Discard();

        // The load notices the cancellation promptly; the source is freed once it has.
        if (_done.Task.Wait(TimeSpan.FromSeconds(2)))
        {
            _cancel.Dispose();
        }
    }
}
