using PhotoReel.Export;

namespace PhotoReel.Launcher;

/// <summary>
/// An export's progress on standard error: on a terminal one line rewritten in place
/// a few times a second, and in any case one summary line once every frame is made.
/// </summary>
public sealed class ExportProgressPrinter
{
    private const double Interval = 0.25;
    private const int LineWidth = 72;

    private readonly TextWriter _stderr;
    private readonly bool _terminal;
    private double _lastLine = double.NegativeInfinity;
    private bool _inPlace;
    private bool _done;

    public ExportProgressPrinter(TextWriter stderr, bool terminal)
    {
        _stderr = stderr ?? throw new ArgumentNullException(nameof(stderr));
        _terminal = terminal;
    }

    /// <summary>Called once a frame: the export's progress (null before the recording starts), whether it still records or has failed, and the real time.</summary>
    public void Update(ExportProgress? now, bool recording, bool failed, double wallNow)
    {
        if (_done || now is not { } progress)
        {
            return;
        }

        if (failed)
        {
            _done = true;
            EndLine();
            return;
        }

        if (!recording)
        {
            _done = true;
            Write(progress.SummaryLine, inPlace: false);
            return;
        }

        if (_terminal && wallNow - _lastLine >= Interval)
        {
            _lastLine = wallNow;
            Write(progress.TerminalLine, inPlace: true);
        }
    }

    /// <summary>Leaves the terminal on a fresh line, so what follows does not land after the progress.</summary>
    public void EndLine()
    {
        if (_inPlace)
        {
            _inPlace = false;
            Say(() => _stderr.WriteLine());
        }
    }

    /// <summary>Standard error on a full disk or a closed pipe: the progress goes unsaid, the export goes on.</summary>
    private void Say(Action write)
    {
        try
        {
            write();
            _stderr.Flush();
        }
        catch (IOException)
        {
        }
    }

    private void Write(string line, bool inPlace)
    {
        var wasInPlace = _inPlace;
        _inPlace = inPlace;
        Say(() =>
        {
            if (wasInPlace)
            {
                _stderr.Write('\r');
            }

            if (inPlace)
            {
                _stderr.Write(line.PadRight(LineWidth));
            }
            else
            {
                _stderr.WriteLine(wasInPlace ? line.PadRight(LineWidth) : line);
            }
        });
    }
}
