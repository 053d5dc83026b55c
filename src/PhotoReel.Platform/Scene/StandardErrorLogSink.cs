namespace PhotoReel.Platform.Scene;

/// <summary>Warnings and errors go to standard error so a user at a terminal sees them.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Info)
        {
            return;
        }

        Console.Error.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + text);
    }

    public void Flush() => Console.Error.Flush();
}
