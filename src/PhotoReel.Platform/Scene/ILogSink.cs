namespace PhotoReel.Platform.Scene;

/// <summary>Receives log entries. Sinks are called from the log's own writer, never from a frame.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);

    void Flush();
}
