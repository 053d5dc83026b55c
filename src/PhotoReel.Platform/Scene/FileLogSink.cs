namespace PhotoReel.Platform.Scene;

/// <summary>Writes each entry's text exactly as given, followed by one line feed.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false), 1 << 16)
        {
            NewLine = "\n",
            AutoFlush = false,
        };
    }

    public void Write(LogLevel level, string text)
    {
        _writer.Write(text);
        _writer.Write('\n');
    }

    public void Flush() => _writer.Flush();

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // The buffer could not be written (a full disk): close the file without it.
            _writer.BaseStream.Dispose();
        }
    }
}
