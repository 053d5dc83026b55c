using PhotoReel.Platform.Files;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// A photo file's bytes, read into memory the program owns and freed on dispose. Mapping the
/// user's file instead would let a writer that shrinks it mid-decode kill the process with
/// SIGBUS; a file that changes while it is read is refused with that reason. The memory is
/// native rather than a pooled or managed array: a camera's photo is megabytes, several decode
/// at once, and a pool (or the garbage collector) would keep that much resident after the
/// decode (measured: 40 to 70 MB more at the peak of an export of ten 24 MP photos).
/// </summary>
internal sealed class EncodedFile : IDisposable
{
    /// <summary>Past this the file cannot be a photo we could show anyway; refusing spares reading it.</summary>
    public const long MaxBytes = 1L << 30;

    private readonly NativePixels _buffer;

    private EncodedFile(NativePixels buffer, int length)
    {
        _buffer = buffer;
        Length = length;
    }

    public int Length { get; }

    public ReadOnlySpan<byte> Bytes => _buffer.Span[..Length];

    /// <summary>The whole file, or null with a sentence saying why it cannot be read.</summary>
    public static EncodedFile? Read(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        error = null;
        if (RegularFile.Problem(path) is { } problem)
        {
            // Only a regular file is opened: a FIFO would block this thread and a device never ends.
            error = char.ToUpperInvariant(problem[0]) + problem[1..] + ".";
            return null;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            var fd = (int)file.SafeFileHandle.DangerousGetHandle();
            var before = FileStatus.Version(fd);
            var length = before?.Size ?? (ulong)file.Length;
            if (length == 0)
            {
                error = "The file is empty.";
                return null;
            }

            if (length > MaxBytes)
            {
                error = $"The file is too large ({length / (1024 * 1024)} MB).";
                return null;
            }

            // One byte more than the size: a file that grew while read fills it.
            var capacity = (int)length + 1;
            var buffer = new NativePixels(capacity);
            var read = 0;
            try
            {
                while (read < capacity)
                {
                    var n = RandomAccess.Read(file.SafeFileHandle, buffer.Span[read..], read);
                    if (n == 0)
                    {
                        break;
                    }

                    read += n;
                }
            }
            catch
            {
                buffer.Dispose();
                throw;
            }

            if ((ulong)read != length || FileStatus.Version(fd) != before)
            {
                buffer.Dispose();
                error = "The file changed while it was being read (is it still being copied or saved?).";
                return null;
            }

            return new EncodedFile(buffer, read);
        }
        catch (UnauthorizedAccessException)
        {
            error = "Permission denied: the file cannot be read.";
            return null;
        }
        catch (IOException e)
        {
            error = $"The file cannot be read: {e.Message}";
            return null;
        }
        catch (OutOfMemoryException)
        {
            error = "Not enough memory to read the file.";
            return null;
        }
    }

    public void Dispose() => _buffer.Dispose();
}
