using System.Runtime.InteropServices;
using PhotoReel.Platform.Graphics;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>An offscreen raylib render texture. Stored bottom-up, as GL does.</summary>
internal sealed unsafe class RaylibRenderTarget : IRenderTarget, IDisposable
{
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;
    private const int GlPackAlignment = 0x0D05;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebufferBinding = 0x8CA6;

    public RaylibRenderTarget(int width, int height)
    {
        Target = LoadColourOnly(width, height);
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        Width = width;
        Height = height;
    }

    public RenderTexture2D Target { get; }

    /// <summary>
    /// A framebuffer with a colour texture and no depth buffer: nothing here tests depth, and software
    /// GL would clear and store one with every pass (and keep its memory) for nothing.
    /// </summary>
    private static RenderTexture2D LoadColourOnly(int width, int height)
    {
        // Targets are also made in the middle of drawing another (a text run's first draw, an
        // effect's first picture): what is queued belongs to the target bound now, and making a
        // framebuffer binds others, so the queue is drawn first and that target bound again after;
        // else the queue lands in the window's framebuffer and is lost from the picture.
        Rlgl.DrawRenderBatchActive();
        glGetIntegerv(GlDrawFramebufferBinding, out var bound);
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            throw new InvalidOperationException("an offscreen target could not be made (no framebuffer objects?)");
        }

        Rlgl.EnableFramebuffer(framebuffer);
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.EnableFramebuffer((uint)bound);
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(colour);
            throw new InvalidOperationException($"an offscreen target of {width}x{height} could not be made");
        }

        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True once freed: a reader that kept it from an earlier frame must not read it.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Reads the picture back, top row first, with one glReadPixels into the caller's buffer.</summary>
    public void ReadPixels(byte[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ReadPixelsBottomUp(destination);
        var row = Width * 4;
        var tmp = System.Buffers.ArrayPool<byte>.Shared.Rent(row);
        try
        {
            for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
            {
                var a = destination.AsSpan(top * row, row);
                var b = destination.AsSpan(bottom * row, row);
                a.CopyTo(tmp);
                b.CopyTo(a);
                tmp.AsSpan(0, row).CopyTo(b);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(tmp);
        }
    }

    /// <summary>Reads the picture as stored (bottom row first), the cheapest way for the recorder.</summary>
    public void ReadPixelsBottomUp(byte[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Length < Width * Height * 4)
        {
            throw new ArgumentException("buffer too small", nameof(destination));
        }

        // Bound for reading only: making it the draw target as well would make the renderer finish
        // everything queued, the frame being drawn now included, before the read.
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(GlReadFramebuffer, Target.Id);
        glPixelStorei(GlPackAlignment, 1);
        fixed (byte* p = destination)
        {
            glReadPixels(0, 0, Width, Height, GlRgba, GlUnsignedByte, p);
        }

        glBindFramebuffer(GlReadFramebuffer, 0);
    }

    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            Raylib.UnloadRenderTexture(Target);
        }
    }

    [DllImport("libGL.so.1")]
    private static extern void glReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    [DllImport("libGL.so.1")]
    private static extern void glPixelStorei(int name, int param);

    [DllImport("libGL.so.1")]
    private static extern void glBindFramebuffer(int target, uint framebuffer);

    [DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(int name, out int value);
}
