namespace PhotoReel.Platform.Graphics;

/// <summary>An offscreen picture that can be drawn into and then drawn, or read back.</summary>
public interface IRenderTarget
{
    int Width { get; }

    int Height { get; }

    /// <summary>Reads the pixels back (RGBA, top row first) into the caller's buffer.</summary>
    void ReadPixels(byte[] destination);
}
