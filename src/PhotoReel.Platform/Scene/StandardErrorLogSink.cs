namespace PhotoReel.Platform.Scene;

/// <summary>Warnings and errors go to standard error so a user at a terminal sees them.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public StandardErrorLogSink(TextWriter? writer = null) => _writer = writer ?? Console.Error;

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Info)
        {
            return;
        }

        _writer.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + text);
    }

    public void Flush() => _writer.Flush();
}
