using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Bytes outside the managed heap: a slide's decoded pixels, freed the moment the texture is on the
/// GPU, and a photo file's bytes while it is decoded.
/// Managed arrays of that size are large-object garbage that only a full collection gives back,
/// so ten photos uploaded early in an export stayed resident beside their GPU copies.
/// </summary>
public sealed unsafe class NativePixels : IDisposable
{
    private byte* _bytes;

    /// <summary>Uninitialised memory of <paramref name="length"/> bytes; throws <see cref="OutOfMemoryException"/> when there is none.</summary>
    public NativePixels(long length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, int.MaxValue);
        _bytes = (byte*)NativeMemory.Alloc((nuint)length);
        Length = (int)length;
        GC.AddMemoryPressure(length);
    }

    ~NativePixels() => Free();

    public int Length { get; }

    public Span<byte> Span => _bytes is not null ? new Span<byte>(_bytes, Length) : throw new ObjectDisposedException(nameof(NativePixels));

    /// <summary>The first byte, for an upload or a codec that writes in place; valid until disposed.</summary>
    public IntPtr Address => _bytes is not null ? (IntPtr)_bytes : throw new ObjectDisposedException(nameof(NativePixels));

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_bytes is not null)
        {
            NativeMemory.Free(_bytes);
            _bytes = null;
            GC.RemoveMemoryPressure(Length);
        }
    }
}
